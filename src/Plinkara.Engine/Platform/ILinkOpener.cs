namespace Plinkara.Engine.Platform;

/// <summary>Opens an outside link in the player's browser. Only absolute http and https links open.</summary>
public interface ILinkOpener
{
    /// <returns>False when the link was refused or could not be handed to the desktop.</returns>
    bool Open(string url);
}
