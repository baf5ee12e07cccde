using Spinwell.Platform;

namespace Spinwell.Gameplay;

/// <summary>A volume behind the camera: any platform that reaches it goes back to the pool.</summary>
public sealed class DeathZone : Behaviour, ITriggerHandler
{
    public GameController gameController = null!;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "platform") return;
        PlatformController? pc = null;
        for (var o = other.SceneObject; o is not null && pc is null; o = o.Parent) pc = o.GetComponent<PlatformController>();
        if (pc is null) return;
        pc._Recycle();
        gameController.OnDeathZoneDestroyPlatform(pc);
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
