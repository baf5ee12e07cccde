using Spinwell.Platform;

namespace Spinwell.Services;

/// <summary>The home screen's privacy button: shows the privacy text again, without the question.</summary>
public sealed class InfoPanel : Behaviour
{
    public SceneObject? btnManageData;

    public void OnManageDataButtonClicked() => Engine.Services.TryGet<IConsentDialog>()?.ShowWithoutConsent();
}
