using System.Collections;
using Engine;
using Plimsa.AssetLoader;

namespace OrbekBase.GameTemplates.Matching.Scripts;

// The selection grid: built one button at a time behind the curtain, then the intro or the return.
public sealed partial class SceneHandler
{
    bool _gridComplete;
    float _lastScrollApplied = -1;

    partial void StartSelectionGrid() => StartRoutine(LoadSelectionButtons());

    ScrollView? Scroll => scrollRectPanel?.GetComponent<ScrollView>();

    IEnumerator LoadSelectionButtons()
    {
        var used = new HashSet<int>();
        var random = new Random();
        int cells = spritePaths.Length + MoreAppSpritePaths.Length;
        for (int i = 0; i < cells; i++)
        {
            int cell = i;
            if (MoreAppsIndices.Contains(i))
            {
                int r;
                do r = random.Next(0, MoreAppSpritePaths.Length); while (used.Contains(r));
                used.Add(r);
                bool made = false;
                void Link(Sprite? s) { made = true; AssignLink(MakeButton(s, MoreappsLinks[r], cell, cells), MoreappsLinks[r]); }
                yield return AssetLoader.Instance.LoadAsset<Sprite>(MoreAppSpritePaths[r], Link);
                // A picture the catalogue does not have still gets its cell (a plain card), so the grid completes.
                if (!made) Link(null);
            }
            else
            {
                int k = i - used.Count;
                bool made = false;
                void Task(Sprite? s) { made = true; AssignTask(MakeButton(s, templatePaths[k], cell, cells), templatePaths[k]); }
                yield return AssetLoader.Instance.LoadAsset<Sprite>(spritePaths[k], Task);
                if (!made) Task(null);
            }
        }
        yield return new WaitUntil(() => _gridComplete);
        Log.Info("done");
        ApplyScroll(scrollPos);
        PlayOnPanel("Reveal");

        if (!string.IsNullOrEmpty(currentLevelAddressable))
        {
            foreach (var b in buttons) if (b != null) b.Transform.LocalScale = System.Numerics.Vector3.One;
            touchBlockPanel?.SetActive(false);
            // Keys carry on from the card the child left (its label holds the game's address).
            foreach (var b in buttons)
                if (b != null && b.GetComponentInChildren<Label>(includeInactive: true)?.Text == currentLevelAddressable)
                {
                    b.AddComponent<FocusStart>();
                    break;
                }
        }
        else if (cells < 6)
        {
            // Too few cells for the scrolling intro: show everything and let the child choose.
            foreach (var b in buttons) if (b != null) b.Transform.LocalScale = System.Numerics.Vector3.One;
            touchBlockPanel?.SetActive(false);
            isScrolling = false;
        }
        else
        {
            yield return new WaitSeconds(0.5f);
            StartRoutine(LerpScroll(0, 2, true));
            yield return new WaitWhile(() => isScrolling);
            StartRoutine(LerpScroll(1, 0.5f, false));
        }
        Ads.ShowBannerAd();
        if (!string.IsNullOrEmpty(currentLevelAddressable)) Ads.ShowInterstitialAd();
    }

    SceneObject MakeButton(Sprite? sprite, string text, int cell, int cells)
    {
        var button = buttonTemplate!.Instantiate(contentPanel?.Transform);
        var icon = button.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() ?? button.GetComponent<Image>();
        if (icon != null) icon.Sprite = sprite;
        var label = button.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.Text = text;
        buttons[cell] = button;
        if (cell == cells - 1) _gridComplete = true;
        return button;
    }

    void AssignTask(SceneObject buttonGO, string levelAddressable)
    {
        var b = buttonGO.GetComponent<Button>();
        if (b == null) return;
        b.OnClick.AddListener(() => StartRoutine(SelectGame(levelAddressable)));
        b.OnClick.AddListener(() => PlaySoundOnce(SelectAudio));
        b.OnClick.AddListener(() => global::App.Voice.Speech.SayGame(levelAddressable));
    }

    void AssignLink(SceneObject buttonGO, string hyperlink)
    {
        var b = buttonGO.GetComponent<Button>();
        if (b == null) return;
        b.OnClick.AddListener(() => global::App.LinkDoor.Open(hyperlink));
        // Another app, not a game: its own card colour and the store badge.
        if (buttonGO.GetComponent<Image>() is { } card) card.Sprite = App.Scenes.Art.Ui("box_yellow");
        OrbekBase.MainApp.Modules.MoreApps.Scripts.StoreBadge.AddTo(buttonGO.Transform, 0.36f);
        b.OnClick.AddListener(() => PlaySoundOnce(SelectAudio));
    }

    void ApplyScroll(float value)
    {
        // The grid sizes its content after updates; size it now so the range is right.
        contentPanel?.GetComponent<GridLayoutGroup>()?.Apply();
        var s = Scroll;
        if (s != null) s.VerticalNormalizedPosition = value;
        _lastScrollApplied = value;
    }

    IEnumerator LerpScroll(float endValue, float duration, bool scaleButtons)
    {
        float elapsed = 0, start = scrollPos, timer = 0;
        int next = 0;
        int cells = buttons.Length;
        float interval = duration / Math.Max(1, cells);
        while (elapsed < duration)
        {
            if (scaleButtons)
            {
                timer += GameTime.DeltaTime;
                if (timer > interval && next < cells)
                {
                    StartRoutine(ButtonScale(next));
                    timer = 0;
                    next++;
                }
                if (next < 6) { yield return null; continue; }
            }
            scrollPos = start + (endValue - start) * Math.Clamp(elapsed / duration, 0, 1);
            ApplyScroll(scrollPos);
            elapsed += GameTime.DeltaTime;
            yield return null;
        }
        // The loop's last frame stops short of the end by up to a frame's time: land on it exactly.
        scrollPos = endValue;
        ApplyScroll(scrollPos);
        // At most one pop-in per frame: a long grid's pop-ins outlast the scroll, so the rest come now.
        if (scaleButtons)
            for (; next < cells; next++) StartRoutine(ButtonScale(next));
        if (!scaleButtons)
        {
            for (int i = 0; i < buttons.Length; i++)
                buttons[i]?.Transform.TweenPunchRotation(i % 2 == 0 ? 10f : -10f, 1f, 6, 1f);
            if (SFXEnabled) PlaySoundOnce(SpawnShake);
            touchBlockPanel?.SetActive(false);
        }
        isScrolling = false;
    }

    IEnumerator ButtonScale(int index)
    {
        yield return new WaitSeconds(0.1f);
        if (SFXEnabled) PlaySoundOnce(SpawnPop);
        buttons[index]?.Transform.TweenScale(1f, 0.2f);
    }
}
