namespace Plinkara.Engine.Platform;

/// <summary>Tells how the machine reaches the network. Cheap enough to ask every frame.</summary>
public interface IReachabilityProbe
{
    NetworkReachability Probe();
}
