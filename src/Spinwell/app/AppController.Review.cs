using System.Collections;
using Spinwell.Platform;
using Spinwell.Services;

namespace Spinwell.App;

// The store-review prompt and the studio link. Worth knowing:
// - the prompt is considered at every round end (the menu's end-of-round step) and offered only
//   at 10, 20, 30 ... finished games, read from memory (the save follows 3 s later);
// - a connectivity check comes first: a request for the probe page, polled once a frame, given up
//   on the first frame after 10 s of scaled frame time (a video's freeze stops its clock). Online
//   means it finished, with a 2xx status and a body of more than 0 bytes;
// - the request is released on every path, cancelled if it is still running;
// - the dialog then checks reachability and "AndriodRated" itself, so both are read only once
//   the probe has answered.
public sealed partial class AppController
{
    /// <summary>Seconds of scaled frame time the connectivity check waits for its answer.</summary>
    public const float ConnectionTimeout = 10f;

    /// <summary>The round-end step's review prompt: at every tenth finished game, when online.</summary>
    public void TryShowReviewNag()
    {
        int g = lifetimeTotalGamesPlayed;
        if (g < 10 || g % 10 != 0) return;
        StartRoutine(CheckInternetConnection(onConnectionChecked ??= connected =>
        {
            if (connected) Native.ShowRate();
        }));
    }

    private Action<bool>? onConnectionChecked;

    /// <summary>Fetches the probe page and tells <paramref name="action"/> whether the device is online.</summary>
    public IEnumerator CheckInternetConnection(Action<bool> action)
    {
        string url = Engine.Services.Get<ServicesSettings>().ProbeUrl;
        var request = Engine.Services.Get<IWebProbe>().Get(url);
        float timer = 0f;
        bool failed = false;
        bool connected;
        try
        {
            while (true)
            {
                if (request.IsDone)
                {
                    connected = !failed && request.Error.Length == 0 && request.Status is >= 200 and < 300
                        && request.BytesDownloaded > 0;
                    break;
                }
                if (timer > ConnectionTimeout)
                {
                    failed = true;
                    connected = false;
                    break;
                }
                timer += Engine.Time.DeltaTime;
                yield return null;
            }
        }
        finally
        {
            request.Dispose();
        }
        action(connected);
    }

    /// <summary>The studio button: the studio's page.</summary>
    public void OpenHalvornInstagram() => Native.OpenHalvornInstagram();
}
