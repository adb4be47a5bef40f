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

    /// <summary>Cards built in one frame at most: a long catalogue is spread over a few frames.</summary>
    internal const int CardsPerFrame = 24;

    /// <summary>Draws where the other apps' cards go (tests fix it to get the same grid each time).</summary>
    internal static Func<Random> NewGridRandom { get => S.NewGridRandom; set => S.NewGridRandom = value; }

    IEnumerator LoadSelectionButtons()
    {
        var used = new HashSet<int>();
        var random = NewGridRandom();
        int cells = spritePaths.Length + MoreAppSpritePaths.Length;
        // Which cell holds which game or other app (the other apps' order is drawn as before).
        var plan = new (bool Link, int Index)[cells];
        for (int i = 0; i < cells; i++)
        {
            if (MoreAppsIndices.Contains(i))
            {
                int r;
                do r = random.Next(0, MoreAppSpritePaths.Length); while (used.Contains(r));
                used.Add(r);
                plan[i] = (true, r);
            }
            else plan[i] = (false, i - used.Count);
        }
        // An empty cell holds each card's place, so the grid is laid out (and scrolls) at its full
        // length at once; cards are built in the cells nearest the view first.
        var slots = new SceneObject?[cells];
        for (int i = 0; i < cells; i++) slots[i] = SceneObject.CreateUI("Cell", contentPanel?.Transform);
        ApplyScroll(scrollPos);
        int iconsWaiting = cells;
        for (int left = cells; left > 0;)
        {
            foreach (int i in NearestToView(slots).Take(CardsPerFrame))
            {
                BuildCard(i, plan[i], cells, slots[i]!, () => iconsWaiting--);
                slots[i] = null;
                left--;
            }
            yield return null;
        }
        yield return new WaitUntil(() => iconsWaiting == 0);
        _gridComplete = true;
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
        return button;
    }

    void BuildCard(int cell, (bool Link, int Index) what, int cells, SceneObject slot, Action iconDone)
    {
        var path = what.Link ? MoreAppSpritePaths[what.Index] : spritePaths[what.Index];
        var text = what.Link ? MoreappsLinks[what.Index] : templatePaths[what.Index];
        var button = MakeButton(null, text, cell, cells);
        if (slot.Transform.Parent is { } content) button.Transform.SetSiblingIndex(IndexOf(content.Children, slot.Transform));
        slot.SetActive(false);
        SceneObject.Destroy(slot);
        if (what.Link) AssignLink(button, text); else AssignTask(button, text);
        var icon = button.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() ?? button.GetComponent<Image>();
        bool done = false;
        void Picture(Sprite? s)
        {
            if (done) return;
            done = true;
            if (icon != null && button.IsAlive()) icon.Sprite = s;
            iconDone();
        }
        // A picture the catalogue does not have leaves a plain card, and the grid still completes.
        if (AssetLoader.Instance.LoadAsset<Sprite>(path, Picture) == null) Picture(null);
    }

    static int IndexOf(IReadOnlyList<Transform> list, Transform t)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == t) return i;
        return list.Count;
    }

    /// <summary>The cells still empty, those in the scroll view first, then by distance from it.</summary>
    IEnumerable<int> NearestToView(SceneObject?[] slots)
    {
        int h = Runtime.Platform.Window.Height;
        var view = scrollRectPanel?.RectTransform is { } vr ? Renderer.ScreenRect(vr, h) : default;
        float Distance(int i)
        {
            var r = Renderer.ScreenRect(slots[i]!.RectTransform!, h);
            return Math.Max(0, Math.Max(view.Y - r.YMax, r.Y - view.YMax));
        }
        var open = new List<(float D, int I)>();
        for (int i = 0; i < slots.Length; i++) if (slots[i] != null) open.Add((Distance(i), i));
        open.Sort();
        return open.Select(o => o.I);
    }


    void AssignTask(SceneObject buttonGO, string levelAddressable)
    {
        var b = buttonGO.GetComponent<Button>();
        if (b == null) return;
        b.OnClick.AddListener(() => StartRoutine(SelectGame(levelAddressable)));
        b.OnClick.AddListener(() => PlaySoundOnce(SelectAudio));
        b.OnClick.AddListener(() => global::App.Voice.Speech.SayGame(levelAddressable));
    }

    /// <summary>
    /// A link button opens its address through LinkDoor and leaves the scene and the chosen level
    /// as they are.
    /// </summary>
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

    /// <summary>
    /// Waits briefly, then grows one button to full size in 0.2 s; each button has its own routine,
    /// so neighbours overlap.
    /// </summary>
    IEnumerator ButtonScale(int index)
    {
        yield return new WaitSeconds(0.1f);
        if (SFXEnabled) PlaySoundOnce(SpawnPop);
        buttons[index]?.Transform.TweenScale(1f, 0.2f);
    }
}
