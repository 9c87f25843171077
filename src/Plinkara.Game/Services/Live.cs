using Plinkara.Engine;

namespace Plinkara.Game.Services;

/// <summary>Whether a singleton reference still names a usable component: not destroyed and
/// belonging to the runtime that is running now (a finished run leaves stale statics behind).</summary>
internal static class Live
{
    public static bool Is(Component? component) =>
        component != null && !component.IsDestroyed && component.Runtime == Runtime.Current;
}
