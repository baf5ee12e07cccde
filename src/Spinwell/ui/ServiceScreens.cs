using System.Globalization;
using System.Numerics;
using Spinwell.Platform;

namespace Spinwell.UI;

/// <summary>
/// The screens the outside services need on a desktop: the privacy question (accept or decline,
/// in the player's language) and its show-again text, and the rewarded "video", a full-screen clip
/// with its seconds left and a close control (closing early gives no reward). Each frame it shows
/// whichever the services are in; the buttons answer them. The store-review dialog ("Rate",
/// "Later", "No, thanks") is the third: Escape answers "Later", Space and Enter do nothing on it.
/// All sit above everything else, so nothing under them can be tapped meanwhile.
/// </summary>
public sealed class ServiceScreens : Behaviour, IUpdate
{
    public LocalConsentDialog? consent;
    public LocalAdMediation? video;
    public LocalNativeDialog? rateDialog;

    public SceneObject consentPanel = null!;
    public SceneObject acceptButton = null!, declineButton = null!, closeButton = null!;
    public SceneObject videoPanel = null!;
    public Text videoSeconds = null!;
    public Image videoBar = null!;
    public Image videoArt = null!;
    public SceneObject ratePanel = null!;
    public Text rateTitle = null!, rateMessage = null!;
    /// <summary>"Rate", "Later", "No, thanks": the dialog's buttons 0 to 2.</summary>
    public Button[] rateButtons = null!;
    public Text consentTitle = null!, consentBody = null!;
    public Texts texts = null!;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>The privacy question or text, or the video, is on screen (above everything else).</summary>
    public bool IsUp => consentPanel.ActiveSelf || videoPanel.ActiveSelf || ratePanel.ActiveSelf;

    private static readonly string[] Seconds = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private int shownSeconds = -1;

    public void Update()
    {
        bool asking = consent?.IsAsking ?? false;
        bool text = consent?.IsShowingText ?? false;
        Show(consentPanel, asking || text);
        Show(acceptButton, asking);
        Show(declineButton, asking);
        Show(closeButton, text);

        bool rating = rateDialog?.IsShowing ?? false;
        if (rating && !ratePanel.ActiveSelf && rateDialog is not null)
        {
            // Set once as it comes up: the texts are the dialog's own.
            rateTitle.Value = rateDialog.Title;
            rateMessage.Value = TextWrap.Lines(rateDialog.Message, 32);
            for (int i = 0; i < rateButtons.Length; i++) rateButtons[i].Label!.Value = rateDialog.Buttons[i];
        }
        Show(ratePanel, rating);

        bool playing = video?.IsShowing ?? false;
        Show(videoPanel, playing);
        if (playing && video is not null)
        {
            int s = Math.Clamp((int)Math.Ceiling(video.SecondsLeft), 0, Seconds.Length - 1);
            if (s != shownSeconds)
            {
                shownSeconds = s;
                videoSeconds.Value = Seconds[s];
            }
            float done = video.VideoSeconds > 0 ? (float)(1 - video.SecondsLeft / video.VideoSeconds) : 1f;
            videoBar.fillAmount = done;
            videoArt.fillAmount = done;
            // Real time: the game's own clock stands still while the video plays.
            var colours = Spinwell.Gameplay.Palettes.innerColors;
            float phase = (float)(Time.RealTime * 0.6 % colours.Count);
            int a = (int)phase;
            videoArt.color = Color.Lerp(colours[a], colours[(a + 1) % colours.Count], phase - a);
        }
        else
        {
            shownSeconds = -1;
        }
    }

    private static void Show(SceneObject o, bool value)
    {
        if (o.ActiveSelf != value) o.SetActive(value);
    }

    /// <summary>Builds both screens on top of the canvas.</summary>
    public static ServiceScreens Build(Engine engine, SceneObject canvas, LocalConsentDialog? consent, LocalAdMediation? video,
        LocalNativeDialog? rateDialog = null)
    {
        var host = engine.CreateObject("ServiceScreens", canvas);
        host.AddComponent<UIRect>().Stretch();
        var screens = host.AddComponent<ServiceScreens>();
        screens.consent = consent;
        screens.video = video;
        screens.rateDialog = rateDialog;
        BuildRateDialog(engine, host, screens);
        screens.texts = engine.Services.Get<Texts>();
        var texts = screens.texts.Consent;

        // The video: dark, a slow colour sweep for a picture, its seconds and a close control.
        var videoPanel = engine.CreateObject("Video", host);
        videoPanel.AddComponent<UIRect>().Stretch();
        videoPanel.AddComponent<Image>().color = Color.FromHex(0x05040C);
        var bar = engine.CreateObject("VideoProgress", videoPanel);
        var barRect = bar.AddComponent<UIRect>();
        barRect.anchorMin = new Vector2(0f, 0f);
        barRect.anchorMax = new Vector2(1f, 0f);
        barRect.pivot = new Vector2(0.5f, 0f);
        barRect.sizeDelta = new Vector2(0f, 18f);
        var barImage = bar.AddComponent<Image>();
        barImage.color = Color.FromHex(0x49D3A4);
        barImage.fillMethod = FillMethod.Horizontal;
        barImage.catchesTaps = false;
        // The "clip": a ring that fills as the video plays, drifting through the platform colours.
        var art = engine.CreateObject("VideoArt", videoPanel);
        var artRect = art.AddComponent<UIRect>();
        artRect.sizeDelta = new Vector2(640f, 640f);
        artRect.anchoredPosition = new Vector2(0f, 60f);
        var artImage = art.AddComponent<Image>();
        artImage.sprite = Sprite.Ring(46f);
        artImage.fillMethod = FillMethod.Radial360;
        artImage.fillOrigin = FillOrigin.Top;
        artImage.catchesTaps = false;
        var seconds = Labels.At(videoPanel, "VideoSeconds", 260f, Color.White, Centre, new Vector2(0f, 60f), new Vector2(900f, 260f * 1.4f));
        var caption = Labels.At(videoPanel, "VideoCaption", 54f, new Color(1f, 1f, 1f, 0.7f), Centre, new Vector2(0f, -160f), new Vector2(900f, 54f * 1.4f));
        screens.texts.Bind(caption, Caption.Video);
        var close = Button.Create(videoPanel, "VideoClose", new Vector2(120f, 120f), new Color(1f, 1f, 1f, 0.16f), Sprite.Circle, "X", 60f);
        var closeRect = close.SceneObject.GetComponent<UIRect>()!;
        closeRect.anchorMin = closeRect.anchorMax = new Vector2(1f, 1f);
        closeRect.anchoredPosition = new Vector2(-100f, -100f);
        close.backKey = true;
        close.onClick += _ => video?.Close();
        videoPanel.SetActive(false);

        // The privacy question.
        var consentPanel = engine.CreateObject("Consent", host);
        consentPanel.AddComponent<UIRect>().Stretch();
        consentPanel.AddComponent<Image>().color = new Color(0.01f, 0.01f, 0.04f, 0.75f);
        var card = engine.CreateObject("Card", consentPanel);
        var cardRect = card.AddComponent<UIRect>();
        cardRect.sizeDelta = new Vector2(920f, 1100f);
        var cardImage = card.AddComponent<Image>();
        cardImage.color = Color.FromHex(0x1C1836);
        cardImage.sprite = Sprite.Rounded(48f);
        var title = Labels.At(card, "Title", 72f, Color.White, Centre, new Vector2(0f, 420f), new Vector2(900f, 72f * 1.4f));
        var body = Labels.At(card, "Body", 44f, new Color(1f, 1f, 1f, 0.88f), Centre, new Vector2(0f, 60f), new Vector2(900f, 44f * 1.4f));
        body.SceneObject.GetComponent<UIRect>()!.sizeDelta = new Vector2(820f, 560f);
        var accept = Button.Create(card, "Accept", new Vector2(380f, 130f), Color.FromHex(0x49D3A4), Sprite.Rounded(65f), texts.Accept, 56f);
        accept.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(200f, -400f);
        accept.onClick += _ => consent?.Answer(true);
        var decline = Button.Create(card, "Decline", new Vector2(380f, 130f), new Color(1f, 1f, 1f, 0.14f), Sprite.Rounded(65f), texts.Decline, 56f);
        decline.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(-200f, -400f);
        decline.onClick += _ => consent?.Answer(false);
        var closeText = Button.Create(card, "Close", new Vector2(380f, 130f), new Color(1f, 1f, 1f, 0.14f), Sprite.Rounded(65f), texts.Close, 56f);
        closeText.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, -400f);
        closeText.backKey = true;
        closeText.onClick += _ => consent?.Close();
        consentPanel.SetActive(false);

        screens.consentTitle = title;
        screens.consentBody = body;
        screens.consentPanel = consentPanel;
        screens.acceptButton = accept.SceneObject;
        screens.declineButton = decline.SceneObject;
        screens.closeButton = closeText.SceneObject;
        screens.videoPanel = videoPanel;
        screens.videoSeconds = seconds;
        screens.videoBar = barImage;
        screens.videoArt = artImage;
        screens.ShowConsentTexts();
        screens.texts.Changed += screens.ShowConsentTexts;
        return screens;
    }

    /// <summary>The privacy dialog's texts in the player's language (the buttons' too).</summary>
    public void ShowConsentTexts()
    {
        var t = texts.Consent;
        consentTitle.Value = t.Title;
        consentBody.Value = TextWrap.Lines(t.Body, 34);
        acceptButton.GetComponent<Button>()!.Label!.Value = t.Accept;
        declineButton.GetComponent<Button>()!.Label!.Value = t.Decline;
        closeButton.GetComponent<Button>()!.Label!.Value = t.Close;
    }

    /// <summary>The review dialog: a card over a backdrop that takes every tap, three buttons stacked.</summary>
    private static void BuildRateDialog(Engine engine, SceneObject host, ServiceScreens screens)
    {
        var panel = engine.CreateObject("RateDialog", host);
        panel.AddComponent<UIRect>().Stretch();
        panel.AddComponent<Image>().color = new Color(0.01f, 0.01f, 0.04f, 0.75f);
        var card = engine.CreateObject("Card", panel);
        card.AddComponent<UIRect>().sizeDelta = new Vector2(920f, 1120f);
        var cardImage = card.AddComponent<Image>();
        cardImage.color = Color.FromHex(0x1C1836);
        cardImage.sprite = Sprite.Rounded(48f);
        var title = Labels.At(card, "Title", 72f, Color.White, Centre, new Vector2(0f, 430f), new Vector2(900f, 72f * 1.4f));
        var message = Labels.At(card, "Message", 44f, new Color(1f, 1f, 1f, 0.88f), Centre, new Vector2(0f, 170f), new Vector2(900f, 44f * 1.4f));
        message.SceneObject.GetComponent<UIRect>()!.sizeDelta = new Vector2(820f, 360f);
        var buttons = new Button[3];
        var colours = new[] { Color.FromHex(0x49D3A4), new Color(1f, 1f, 1f, 0.14f), new Color(1f, 1f, 1f, 0.14f) };
        for (int i = 0; i < buttons.Length; i++)
        {
            int choice = i;
            var b = Button.Create(card, "RateButton" + i, new Vector2(600f, 130f), colours[i], Sprite.Rounded(65f), "", 56f);
            b.SceneObject.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, -120f - 165f * i);
            b.onClick += _ => screens.rateDialog?.Choose(choice);
            buttons[i] = b;
        }
        // Escape answers "Later", as backing out of the question leaves it for another time.
        buttons[1].backKey = true;
        panel.SetActive(false);
        screens.ratePanel = panel;
        screens.rateTitle = title;
        screens.rateMessage = message;
        screens.rateButtons = buttons;
    }
}
