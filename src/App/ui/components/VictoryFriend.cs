using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace App.Scenes;

/// <summary>
/// A home friend that cheers a finished board: it runs in from the left along the bottom of the view,
/// hops twice with its own sound, and runs out on the right. Drawn under the victory confetti. When
/// its run is over it switches itself off, so nothing is left moving on a still screen.
/// </summary>
public sealed class VictoryFriend : Component
{
    public const float RunIn = 0.8f, Cheer = 1.3f, RunOut = 0.8f;
    public const float Duration = RunIn + Cheer + RunOut;
    const int Hops = 2;
    const float Size = 1.5f, HopHeight = 0.7f, StepHeight = 0.12f, StepsPerSecond = 6f;

    internal SpriteRenderer? Picture;
    internal AudioSource? Audio;
    internal AudioClip? HopClip;
    internal readonly List<(string Name, Sprite Sprite)> Friends = new();

    float _t;
    int _hopsPlayed, _next;

    /// <summary>Which friend came last (its picture's name), for logs and checks.</summary>
    public string Current { get; private set; } = "";

    /// <summary>Game time at which the latest run started.</summary>
    public double StartedAt { get; private set; }

    /// <summary>
    /// Builds the friend, switched off until a board is finished. It takes turns among the given
    /// pictures (the home screen's friends) and hops with the given sound.
    /// </summary>
    public static VictoryFriend Build(float orthographicSize, IEnumerable<string> pictures, string hopClip)
    {
        var o = new SceneObject("VictoryFriend");
        o.Transform.LocalPosition = new Vector3(0, -orthographicSize + Size / 2 + 0.1f, 0);
        var pic = new SceneObject("Picture", o.Transform);
        var r = pic.AddComponent<SpriteRenderer>();
        r.Size = new Vector2(Size, Size);
        // Above the board, under the confetti.
        r.SortingLayerName = "Lines";
        r.SortingOrder = 1000;
        var friend = o.AddComponent<VictoryFriend>();
        friend.Picture = r;
        friend.Audio = o.AddComponent<AudioSource>();
        friend.HopClip = Art.Clip(hopClip);
        foreach (var path in pictures) friend.Friends.Add((path[(path.LastIndexOf('/') + 1)..], Art.Picture(path)));
        friend._next = Random.Shared.Next(Math.Max(1, friend.Friends.Count));
        o.SetActive(false);
        return friend;
    }

    /// <summary>Starts a run, with the next friend in turn.</summary>
    public void Run()
    {
        if (Friends.Count == 0 || Picture == null) return;
        var f = Friends[_next % Friends.Count];
        _next++;
        Current = f.Name;
        Picture.Sprite = f.Sprite;
        _t = 0;
        _hopsPlayed = 0;
        StartedAt = GameTime.TimeAsDouble;
        SceneObject.SetActive(true);
        Place();
        Log.Info("Victory friend: " + Current);
    }

    public bool IsRunning => SceneObject.ActiveSelf;

    protected override void OnUpdate()
    {
        _t += GameTime.DeltaTime;
        if (_t >= Duration)
        {
            SceneObject.SetActive(false);
            return;
        }
        Place();
    }

    void Place()
    {
        if (Picture == null) return;
        float edge = (Camera.Main?.HalfWidth ?? 4f) + Size;
        float x, y;
        if (_t < RunIn)
        {
            x = -edge * (1 - EaseOut(_t / RunIn));
            y = Steps(_t);
        }
        else if (_t < RunIn + Cheer)
        {
            float c = (_t - RunIn) / Cheer * Hops;
            int hop = Math.Min(Hops - 1, (int)c);
            if (hop >= _hopsPlayed)
            {
                _hopsPlayed = hop + 1;
                if (SceneHandler.SFXEnabled && HopClip != null) Audio?.PlayOneShot(HopClip);
            }
            float p = c - hop;
            x = 0;
            y = HopHeight * 4 * p * (1 - p);
        }
        else
        {
            float p = (_t - RunIn - Cheer) / RunOut;
            x = edge * p * p;
            y = Steps(_t);
        }
        Picture.Transform.LocalPosition = new Vector3(x, y, 0);
        // A happy squash at the top of each hop reads as a cheer.
        float s = 1 + 0.1f * (y / HopHeight);
        Picture.Transform.LocalScale = new Vector3(s, s, 1);
    }

    static float EaseOut(float p) => 1 - (1 - p) * (1 - p);

    // Little bounces while running.
    static float Steps(float t) => StepHeight * MathF.Abs(MathF.Sin(t * StepsPerSecond * MathF.PI));
}
