/*
 * Sets up the selection and game screens for HandleScene: plays the curtain's loading state, wires
 * the back button, then starts the routine that fills the screen and plays "Reveal" when ready.
 */
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

// Set-up of the selection and game screens.
public sealed partial class SceneHandler
{
    void HandleSelection()
    {
        // A 1920-pixel window gives cells of 384 with 17 between; set before the grid routine lays
        // out and scrolls.
        var (cell, spacing) = GridMetrics(Runtime.Platform.Window.Width);
        if (contentPanel?.GetComponent<GridLayoutGroup>() is { } grid)
        {
            grid.CellSize = new System.Numerics.Vector2(cell, cell);
            grid.Spacing = new System.Numerics.Vector2(spacing, spacing);
        }
        // The count outlives scenes; at three an unrated app prompts, and zeroing it spaces out
        // the next prompt.
        if (global::App.AppSettings.Rated.Int != 1 && backPressCount > 2)
        {
            RateUsDialog?.SetActive(true);
            backPressCount = 0;
        }
        Log.Info("Selection Scene");
        PlayOnPanel("loading_2");
        Listen(BackButton, () => StartRoutine(BackButtonMethod(Scenes.Home)));
        Listen(BackButton, () => PlaySoundOnce(UIGenericAudio));
        StartSelectionGrid();
    }

    void HandleGame()
    {
        Log.Info("Game Scene");
        PlayOnPanel("loading_2");
        Listen(BackButton, () => StartRoutine(BackButtonMethod(Scenes.Selection)));
        Listen(BackButton, () => PlaySoundOnce(UIGenericAudio));
        // Loads currentLevelAddressable; a failed load switches back to the grid.
        StartGameLoad();
    }

    /// <summary>The grid's vertical position, 1 at the top.</summary>
    float CurrentScrollPosition() => scrollRectPanel?.GetComponent<ScrollView>()?.VerticalNormalizedPosition ?? scrollPos;

    partial void StartSelectionGrid();
    partial void StartGameLoad();
}
