using System.Runtime.CompilerServices;
using Plinkara.Engine;

namespace Plinkara.Game.Enemies;

/// <summary>
/// The living ground creatures of a runtime: a creature joins when its AI is enabled and leaves
/// when it dies or its AI is disabled. One registry per runtime, so parallel runs never mix.
/// </summary>
public sealed class NPCRegistry
{
    private static readonly ConditionalWeakTable<Runtime, NPCRegistry> registries = new();
    private readonly List<AI> living = new();

    public static NPCRegistry Of(Runtime runtime) => registries.GetValue(runtime, static _ => new NPCRegistry());

    public IReadOnlyList<AI> Living => living;
    public int Count => living.Count;

    public void RegisterNPC(AI ai)
    {
        if (!living.Contains(ai)) living.Add(ai);
    }

    public void UnregisterNPC(AI ai) => living.Remove(ai);
}
