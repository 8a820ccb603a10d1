namespace Clash.Engine.Hosting;

/// <summary>Opens an address outside the program (the system's browser). A world without one opens nothing.</summary>
public interface ILinkOpener
{
    /// <summary>False when the address could not be handed over.</summary>
    bool Open(Uri address);
}
