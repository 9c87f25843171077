namespace Plinkara.Content.Scenarios;

/// <summary>Aiming and firing steps; they need the first-person player and its look control.</summary>
internal static class ScenarioAiming
{
    public static string? Execute(ScenarioRunner runner, ScenarioStep step)
    {
        _ = runner;
        return $"'{step.Kind}' needs the first-person player, which this build's mission scene does not have yet";
    }
}
