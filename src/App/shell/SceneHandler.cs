using System.Collections;
using Engine;
using Kestrow;
using Kestrow.Modules.Firebase.Analytics;
using Library.Extensions;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// The scene controller: one per scene. Runs the screen named by <see cref="currentScene"/> on its
/// first frame and is the only place that switches scenes. State that must outlive a scene lives in
/// the run's <see cref="App.AppState"/>, reached through its static properties.
/// </summary>
public sealed partial class SceneHandler : Component
{
    public enum Scenes { Splash = 0, Home = 1, Selection = 2, Game = 3, Test = 4, NoScene = -1 }

    static readonly string[] SceneNames = [App.ScreenNames.Splash, App.ScreenNames.Home, App.ScreenNames.Selection, App.ScreenNames.Game];

    // ---- set in the scene (what an editor would hold) ----
    internal SceneObject? LoadingPanel;
    internal SceneObject? BackButton;
    public AudioClip? UIGenericAudio;
    internal AudioClip? BGMusic;
    internal SceneObject? BGMHandler;
    public Scenes currentScene;
    internal SceneObject? SettingsRig;
    internal SceneObject? BGMButton, SFXButton, RateUsButton;
    internal Sprite?[] EnabledSprites = [];
    internal Sprite?[] DisabledSprites = [];
    internal float SplashDuration;
    internal string[] spritePaths = [];
    internal string[] MoreAppSpritePaths = [];
    internal string[] MoreappsLinks = [];
    internal int[] MoreAppsIndices = [];
    internal Template? buttonTemplate;
    internal SceneObject? scrollRectPanel;
    internal SceneObject? contentPanel;
    internal SceneObject? touchBlockPanel;
    internal string[] templatePaths = [];
    internal AudioClip? SpawnPop, SpawnShake, SelectAudio;
    internal SceneObject? RateUsDialog;
    internal SceneObject? RatingThanks;
    internal SceneObject? gameHandle;
    internal SceneObject? victoryParticleSystem;
    public Color HighLightLineColor = new(1f, 0.85f, 0.3f, 1f);
    internal Template? testTemplate;

    // ---- set by code ----
    internal bool isScrolling = true;
    public bool isFirstTry = true;
    internal float startTime;
    internal float duration;
    internal string gameName = "";

    // ---- shared across scenes for the run ----
    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public bool IsLoading;
        public bool BGMEnabled = true;
        public bool SFXEnabled = true;
        public SceneObject?[] Buttons = [];
        public float ScrollPos = 1.0f;
        public int BackPressCount;
        public string CurrentLevelAddressable = "";
        public string PrevLevelAddressable = "";
        public int GameCount;
        public Func<Random> NewGridRandom = () => new Random();
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();
    internal static bool isLoading { get => S.IsLoading; set => S.IsLoading = value; }
    internal static bool BGMEnabled { get => S.BGMEnabled; set => S.BGMEnabled = value; }
    internal static bool SFXEnabled { get => S.SFXEnabled; set => S.SFXEnabled = value; }
    internal static SceneObject?[] buttons { get => S.Buttons; set => S.Buttons = value; }
    internal static float scrollPos { get => S.ScrollPos; set => S.ScrollPos = value; }
    internal static int backPressCount { get => S.BackPressCount; set => S.BackPressCount = value; }
    internal static string currentLevelAddressable { get => S.CurrentLevelAddressable; set => S.CurrentLevelAddressable = value; }
    internal static string prevLevelAddressable { get => S.PrevLevelAddressable; set => S.PrevLevelAddressable = value; }
    internal static int gameCount { get => S.GameCount; set => S.GameCount = value; }

    AudioSource? _audioSource;

    /// <summary>Stored settings of the parents' corner: music and sound effects on (1, the default) or off at start.</summary>
    public static string MusicAtStartKey => global::App.AppSettings.MusicAtStart.Key;
    public static string SoundsAtStartKey => global::App.AppSettings.SoundsAtStart.Key;

    /// <summary>The values the shared state has when the app starts ("Delete all data" starts the app again).</summary>
    internal static void ResetSharedState()
    {
        isLoading = false; BGMEnabled = true; SFXEnabled = true; buttons = [];
        scrollPos = 1.0f; backPressCount = 0; currentLevelAddressable = ""; prevLevelAddressable = ""; gameCount = 0;
        SceneTransitionEventHandler.ResetForNewRun();
    }

    protected override void OnStart()
    {
        _audioSource = SceneObject.AddComponent<AudioSource>();
        buttons = new SceneObject?[spritePaths.Length + MoreAppSpritePaths.Length];
        HandleScene();
    }

    void HandleScene()
    {
        if (BGMusic != null && BGMHandler?.GetComponent<AudioSource>() is { } music)
        {
            music.Clip = BGMusic;
            music.Loop = true;
            if (BGMEnabled) music.Play();
        }

        switch (currentScene)
        {
            case Scenes.Splash:
                Log.Info("Splash Scene");
                // A parent may have chosen quiet starts; the home switches still act for the run.
                if (!global::App.AppSettings.MusicAtStart.On) BGMEnabled = false;
                if (!global::App.AppSettings.SoundsAtStart.On) SFXEnabled = false;
                Application.BackgroundLoadingPriority = Engine.ThreadPriority.High;
                Application.TargetFrameRate = 120;
                Application.MultiTouchEnabled = false;
                Application.SleepTimeout = Application.NeverSleep;
                StartRoutine(SplashScreenBuffer(SplashDuration));
                break;

            case Scenes.Home:
                Log.Info("Home Scene");
                Listen(BackButton, ClosePanel);
                Listen(BGMButton, ToggleBGM);
                Listen(SFXButton, ToggleSFX);
                Listen(RateUsButton, OpenRateUsInStore);
                foreach (var b in new[] { BackButton, BGMButton, SFXButton, RateUsButton })
                    Listen(b, () => PlaySoundOnce(UIGenericAudio));
                if (!SFXEnabled) SetPicture(SFXButton, DisabledSprites, 1);
                if (!BGMEnabled) SetPicture(BGMButton, DisabledSprites, 0);
                PlayOnPanel("Reveal");
                break;

            case Scenes.Selection:
                HandleSelection();
                break;

            case Scenes.Game:
                HandleGame();
                break;

            case Scenes.Test:
                testTemplate?.Instantiate();
                break;

            default:
                Log.Info("Invalid Scene Type");
                break;
        }
    }

    /// <summary>Cell side and spacing of the grid for a screen width in pixels.</summary>
    internal static (int Cell, int Spacing) GridMetrics(int width) =>
        (width < 1150 ? 230 : width / 5, width < 1100 ? 10 : width / 110);

    static void Listen(SceneObject? obj, Action action) => obj?.GetComponent<Button>()?.OnClick.AddListener(action);

    static void SetPicture(SceneObject? obj, Sprite?[] sprites, int index)
    {
        if (obj?.GetComponent<Image>() is { } img && index < sprites.Length) img.Sprite = sprites[index];
    }

    void PlayOnPanel(string state) => LoadingPanel?.GetComponent<Animator>()?.Play(state);

    IEnumerator SplashScreenBuffer(float duration)
    {
        Log.Info("Started splash");
        yield return new WaitSeconds(duration);
        Log.Info("Completed splash");
        SwitchScene(Scenes.NoScene);
    }

    public void SwitchScene(Scenes nextScene = Scenes.NoScene)
    {
        if (nextScene == Scenes.NoScene) nextScene = currentScene + 1;
        int i = (int)nextScene;
        if (i < 0 || i >= SceneNames.Length)
        {
            Log.Info("Invalid Scene Type");
            return;
        }
        Runtime.Scenes.Load(SceneNames[i]);
    }

    public static string SceneName(Scenes s) => (int)s >= 0 && (int)s < SceneNames.Length ? SceneNames[(int)s] : "";

    public void PlaySoundOnce(AudioClip? clip)
    {
        if (SFXEnabled && !isLoading && clip != null) _audioSource?.PlayOneShot(clip);
    }

    public bool isSFXEnabled() => SFXEnabled;

    public void ClosePanel() => SettingsRig?.GetComponent<Animator>()?.Play("DespawnButton");

    // ---- music, sound and rating ----

    public void ToggleBGM()
    {
        BGMEnabled = !BGMEnabled;
        AnalyticsHandler.LogEvent("setting_button_clicked", EventParameter.Text("user_action", "music_on_off_clicked"));
        var music = BGMHandler?.GetComponent<AudioSource>();
        if (BGMEnabled) { SetPicture(BGMButton, EnabledSprites, 0); music?.Play(); }
        else { SetPicture(BGMButton, DisabledSprites, 0); music?.Stop(); }
        AnalyticsHandler.LogEvent("music_turn_on_off", EventParameter.Text("status", BGMEnabled ? "on" : "off"));
    }

    public void ToggleSFX()
    {
        SFXEnabled = !SFXEnabled;
        AnalyticsHandler.LogEvent("setting_button_clicked", EventParameter.Text("user_action", "sfx_on_off_clicked"));
        SetPicture(SFXButton, SFXEnabled ? EnabledSprites : DisabledSprites, 1);
        AnalyticsHandler.LogEvent("sfx_turn_on_off", EventParameter.Text("status", SFXEnabled ? "on" : "off"));
    }

    public void OpenRateUsInStore() => OpenRateUsInStore(null);

    void OpenRateUsInStore(Action? opened)
    {
        AnalyticsHandler.LogEvent("setting_button_clicked", EventParameter.Text("user_action", "rate_us_clicked"));
        AnalyticsHandler.LogEvent("rate_us_button", EventParameter.Text("user_action", "rate_us_button_tap"));
        // "Rated" only once the store page really opened: a closed gate or a refused link asks again later.
        global::App.LinkDoor.Open(AppConstants.PlayStoreLinkPrefix + global::App.AppServices.Device.PackageId,
            ok => { if (!ok) return; global::App.AppSettings.Rated.Set(1); opened?.Invoke(); });
    }

    public void GiveRating(int rating)
    {
        var text = "Rated_" + rating.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The rating counts once its answer happened: the store page or the mail opened (a child may
        // tap a face and then close the gate), or the thanks showed.
        void Rated() => AnalyticsHandler.LogEvent("custom_rateus_popup", EventParameter.Text("user_action", text));
        if (rating > 3) OpenRateUsInStore(Rated);
        else if (EmailHandler.HasSupportAddress)
            GetComponent<EmailHandler>()?.SendEmail("Please let us know about your opinions on our app! \r\n", ok => { if (ok) Rated(); });
        else
        {
            ShowRatingThanks();
            Rated();
        }
    }

    /// <summary>How long the thanks for a low rating stays up when there is no address to write to.</summary>
    public const float ThanksSeconds = 2.5f;

    void ShowRatingThanks()
    {
        if (RatingThanks == null) return;
        RatingThanks.SetActive(true);
        var shown = RatingThanks;
        this.Invoke(() => { if (shown.IsAlive()) shown.SetActive(false); }, ThanksSeconds);
    }
}

/// <summary>The loading curtain's transition flag: false while a closing animation runs, true at its end.</summary>
public sealed class SceneTransitionEventHandler : Component
{
    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public bool IsLoadAnimationComplete;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();
    public static bool IsLoadAnimationComplete => S.IsLoadAnimationComplete;

    internal static void ResetForNewRun() => S.IsLoadAnimationComplete = false;

    public void OnLoadingAnimationStart() => S.IsLoadAnimationComplete = false;
    /// <summary>Called by the curtain's "Close" animation through an animation event.</summary>
    public void OnLoadingAnimationComplete() => S.IsLoadAnimationComplete = true;
    public bool AnimationComplete() => S.IsLoadAnimationComplete;
}
