using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>
/// Gives the local SDK layers their frame: their timers advance and their callbacks are
/// delivered here, in the update phase, so none ever runs inside the call that caused it.
/// </summary>
public sealed class SdkFrameDriver : Behaviour, IUpdate
{
    public LocalAdMediation? adMediation;
    public LocalAttribution? attribution;
    public LocalSocial? social;
    public LocalRemoteConfig? remoteConfig;
    public LocalNativeDialog? rateDialog;
    public LocalGameServices? gameServices;

    public void Update()
    {
        adMediation?.Update();
        attribution?.Update();
        social?.Update();
        remoteConfig?.Update();
        rateDialog?.Update();
        gameServices?.Update();
    }
}
