using System.Collections;
using Engine;
using Plimsa.GameUtils;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// The controller of one board: counts correct pairs, plays the outcome sounds, raises the outcome
/// events and hands a finished board over to the scene controller. Lives on a mini-game template's
/// root, next to exactly one content generator; the boxes lie below it in two columns.
/// </summary>
public class MatchingMiniGame : SingletonBehaviour<MatchingMiniGame>
{
    // ---- set by the template ----
    internal Template? connectorTemplate;
    internal Color lineColor = Color.White;
    internal AudioClip? correctPairMatchedClip;
    internal AudioClip? wrongPairMatchedClip;
    internal AudioClip? allPairsMatchedClip;
    AudioSource _audioSource = null!;
    internal ClickEvent correctPairMatchedEvent = new();
    internal ClickEvent wrongPairMatchedEvent = new();
    internal ClickEvent allPairsMatchedEvent = new();
    public Transform[] leftColumnTransforms = [];
    public Transform[] rightColumnTransforms = [];

    // ---- set by code ----
    internal MatchingGameBox[] LeftColumnBoxes = [];
    internal MatchingGameBox[] RightColumnBoxes = [];
    internal string SelectedConnectorId = "";
    internal MatchingGameBox? SelectedBox;
    internal int TotalNumberOfPairs;
    int _numberOfPairsMatched;
    internal bool AllDataLoaded;
    internal Color HighLightLineColor;
    MatchingGameTypeLoader? _gameTypeLoader;
    SceneHandler? sceneHandler;
    bool SFXEnabled = true;
    public bool noneMatched = true;
    public bool CDcomplete;

    bool _sceneSettingsTaken;

    public Template? ConnectorTemplate => connectorTemplate;
    public Color LineColor => lineColor;

    /// <summary>Correct pairs so far on this board.</summary>
    internal int NumberOfPairsMatched => _numberOfPairsMatched;

    protected override void OnCreate()
    {
        base.OnCreate();
        TotalNumberOfPairs = leftColumnTransforms.Length;
        correctPairMatchedEvent.AddListener(() => Log.Info("Pair matched"));
        allPairsMatchedEvent.AddListener(() => Log.Info("All pairs matched"));
        _audioSource = SceneObject.AddComponent<AudioSource>();
        _gameTypeLoader = GetComponent<MatchingGameTypeLoader>();
        InitializeColumns();
    }

    protected override void OnStart() => StartRoutine(FirstFrame());

    IEnumerator FirstFrame()
    {
        TakeSceneSettings();
        if (_gameTypeLoader == null)
            Log.Error($"'{SceneObject.Name}' has no content generator; its boxes stay empty");
        else
            StartRoutine(_gameTypeLoader.InitializeColumnContents());
        while (!AllDataLoaded) yield return null;
    }

    /// <summary>
    /// Copies the scene controller's colour and sound flag and hooks the next level to the win, once.
    /// Boxes call it from their own first frame too, because they read the colour and may start first.
    /// </summary>
    internal void TakeSceneSettings()
    {
        if (_sceneSettingsTaken) return;
        _sceneSettingsTaken = true;
        sceneHandler = FindFirst<SceneHandler>();
        if (sceneHandler == null)
        {
            Log.Warning($"'{SceneObject.Name}' found no scene controller; a finished board leads nowhere");
        }
        else
        {
            var handler = sceneHandler;
            allPairsMatchedEvent.AddListener(() => handler.ResetScene());
            allPairsMatchedEvent.AddListener(() => handler.isFirstTry = false);
            HighLightLineColor = handler.HighLightLineColor;
        }
        SFXEnabled = SceneHandler.SFXEnabled;
    }

    void InitializeColumns()
    {
        LeftColumnBoxes = new MatchingGameBox[leftColumnTransforms.Length];
        RightColumnBoxes = new MatchingGameBox[rightColumnTransforms.Length];
        for (int k = 0; k < leftColumnTransforms.Length; k++)
            LeftColumnBoxes[k] = leftColumnTransforms[k].SceneObject.GetComponent<MatchingGameBox>()!;
        for (int k = 0; k < rightColumnTransforms.Length; k++)
            RightColumnBoxes[k] = rightColumnTransforms[k].SceneObject.GetComponent<MatchingGameBox>()!;
    }

    public void OnCorrectPairMatched()
    {
        _numberOfPairsMatched++;
        correctPairMatchedEvent.Invoke();
        if (_numberOfPairsMatched == TotalNumberOfPairs)
        {
            allPairsMatchedEvent.Invoke();
            if (SFXEnabled && allPairsMatchedClip != null)
            {
                _audioSource.Clip = allPairsMatchedClip;
                _audioSource.PlayDelayed(1.0f);
            }
        }
        // A one-shot leaves the delayed completion sound alone.
        if (SFXEnabled && correctPairMatchedClip != null) _audioSource.PlayOneShot(correctPairMatchedClip);
    }

    public void OnWrongPairMatched()
    {
        wrongPairMatchedEvent.Invoke();
        if (SFXEnabled && wrongPairMatchedClip != null) _audioSource.PlayOneShot(wrongPairMatchedClip);
    }

    /// <summary>The first-try hint's countdown; the box that shows the hint runs it.</summary>
    public IEnumerator TutorialCD()
    {
        yield return new WaitSeconds(15);
        if (_numberOfPairsMatched >= 1) noneMatched = false;
        CDcomplete = true;
    }
}
