namespace PinballArcade.Platform.Core;

/// <summary>Something the host runs at the start of every frame.</summary>
public interface IHostSystem
{
    /// <summary>Runs once per frame on the main thread.</summary>
    void OnFrame(Host host);
}
