using System.Collections;
using Spinwell.Platform;
using static Spinwell.App.Tools;

namespace Spinwell.Gameplay;

// The revive after a rewarded video: the tube's turn is undone and the platforms from the ball's
// last one on are laid out again round the bottom of the tube, then the ball bounces on. Worth
// knowing: the ball's last platform may have gone back to the pool (and even come back as a
// platform of its own far ahead); then the whole column is laid out again from the first platform.
public sealed partial class GameController
{
    /// <summary>Runs on the application controller, so stopping the round's routines cannot cut it short.</summary>
    public IEnumerator Revive()
    {
        Log.Info("Reviving...");
        revivedOnce = true;
        // The death was not the round's end after all.
        if (Stats is { } s) s.revives++;
        SetPoleRotation(0f);
        lastPlatformAngle = 270f;
        var last = player.GetLastPlatform();
        int first = last is null ? -1 : spawnedPlatforms.IndexOf(last);
        if (first < 0) first = 0;
        Log.Info($"first ind {first}");
        int count = spawnedPlatforms.Count;
        var host = appController;
        if (challengesController.challengeActive)
        {
            float offset = count > 0 ? spawnedPlatforms[0].GetAngle() - 270f : 0f;
            for (int i = first; i < count; i++)
            {
                float a = spawnedPlatforms[i].GetAngle() - offset;
                lastPlatformAngle = a;
                host.StartRoutine(RotatePlatformTo(spawnedPlatforms[i], a + 360f, i));
            }
        }
        else
        {
            for (int i = first; i < count; i++)
            {
                float window = Lerp(0f, difficulty.currentAngleRange, (float)i / count);
                float a = lastPlatformAngle + Random.Value * window - 0.5f * window;
                lastPlatformAngle = a;
                spawnedPlatforms[i].MakeStatic();
                host.StartRoutine(RotatePlatformTo(spawnedPlatforms[i], a, i));
            }
        }
        platformCount += 1;
        yield return new WaitForSeconds(0.8f);
        inputEnabled = true;
        roundActive = true;
        player.StartBounce(true);
    }

    /// <summary>Sweeps one platform to its new angle, one after another from the near end.</summary>
    public IEnumerator RotatePlatformTo(PlatformController pc, float stopAngle, int index)
    {
        int serial = pc.spawnSerial;
        yield return new WaitForSeconds(index * 0.03f);
        float start = pc.GetZRotation();
        float t = 0f;
        while (true)
        {
            if (pc.recycled || pc.spawnSerial != serial) yield break;
            if (t >= 0.5f) break;
            t += Time.DeltaTime;
            pc.SetPosForAngle(Lerp(start, stopAngle, Juice(t / 0.5f, Flavor.SMOOTH)));
            yield return null;
        }
        pc.SetPosForAngle(stopAngle);
    }
}
