using Engine;
using Tesk.Desktop;

namespace Lumek.Tests.Support;

/// <summary>A bare host with the desktop SDK simulator over a temporary data folder (no scenes).</summary>
public sealed class SdkHost : IDisposable
{
    public SdkHost(Action<DesktopSdkSettings>? settings = null)
    {
        Folder = new SaveFolder();
        Host = Folder.Use(new HeadlessHost());
        var s = new DesktopSdkSettings();
        settings?.Invoke(s);
        Sdk = DesktopSdkSimulator.Install(Host, s);
        LumekGame.Wiring.GameWiring.Wire(Host);
    }

    public SaveFolder Folder { get; }
    public HeadlessHost Host { get; }
    public DesktopSdkSimulator Sdk { get; }

    public void Dispose()
    {
        Host.Dispose();
        Folder.Dispose();
    }
}
