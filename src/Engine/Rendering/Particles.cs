/*
 * Simulates sprite particles in world space and adds them to the frame's draw list as tinted
 * quads. Enabling a ParticleSystem registers it with the runtime's ParticleSystems, whose Tick
 * moves it on; disabling unregisters it and drops its particles. Play and Tick both create
 * particles through Emit, and Tick also ages, moves and removes them, while Draw only reads what
 * Tick left. Positions are fixed in the world at emission, so live particles do not follow the
 * object when it moves.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A small particle effect (stars, confetti): bursts and a steady rate of sprites that fly, fall,
/// spin and fade. Plays while its object is active, or when asked.
/// </summary>
public sealed class ParticleSystem : WorldRenderer
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Rotation, Spin;
        public Color Color;
        public int SpriteIndex;
    }

    /// <summary>
    /// Only the first _count slots are live; later ones hold stale data. The array doubles when
    /// full and never shrinks.
    /// </summary>
    Particle[] _particles = new Particle[64];
    int _count;
    float _emitCarry, _playTime;
    bool _playing;
    Random _random = new();

    public Sprite[] Sprites = [];
    public Color[] Colors = [Color.White];
    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst = 40;
    /// <summary>Particles per second while playing.</summary>
    public float Rate = 25f;
    /// <summary>How long it emits once started; 0 emits for as long as it plays.</summary>
    public float Duration;
    public float MinLife = 1.2f, MaxLife = 2.4f;
    public float MinSpeed = 2f, MaxSpeed = 6f;
    /// <summary>Direction of emission in degrees (90 is up) and the spread around it.</summary>
    public float Direction = 90f, Spread = 70f;
    public Vector2 Gravity = new(0, -6f);
    public float MinSize = 0.25f, MaxSize = 0.55f;
    public float MaxSpin = 360f;
    /// <summary>Half size of the area particles start in, around the object.</summary>
    public Vector2 EmitArea = new(0.2f, 0.2f);
    public bool PlayOnEnable = true;
    public int Seed;

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Runtime.Particles.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Runtime.Particles.Remove(this);
        Clear();
    }

    public void Play()
    {
        // A non-zero Seed restarts the same random sequence on each Play; with 0 the current
        // generator runs on. Particles still alive from an earlier Play are kept.
        if (Seed != 0) _random = new Random(Seed);
        _playing = true;
        _playTime = 0;
        _emitCarry = 0;
        for (int i = 0; i < Burst; i++) Emit();
    }

    /// <summary>
    /// Ends emission only: live particles fly on until their Life is over, whereas Clear removes
    /// them at once.
    /// </summary>
    public void Stop() => _playing = false;
    public void Clear() { _count = 0; _playing = false; }

    void Emit()
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        var origin = Transform.Position;
        // Spread reaches to both sides: 90 with a spread of 70 gives angles from 20 to 160
        // degrees.
        float a = (Direction + (float)(_random.NextDouble() * 2 - 1) * Spread) * MathF.PI / 180f;
        float speed = Lerp(MinSpeed, MaxSpeed);
        _particles[_count++] = new Particle
        {
            Position = new Vector2(origin.X, origin.Y) + new Vector2((float)(_random.NextDouble() * 2 - 1) * EmitArea.X, (float)(_random.NextDouble() * 2 - 1) * EmitArea.Y),
            Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed,
            Life = Lerp(MinLife, MaxLife),
            Size = Lerp(MinSize, MaxSize),
            Rotation = Lerp(0, 360),
            Spin = Lerp(-MaxSpin, MaxSpin),
            Color = Colors.Length == 0 ? Color.White : Colors[_random.Next(Colors.Length)],
            SpriteIndex = Sprites.Length == 0 ? 0 : _random.Next(Sprites.Length),
        };
    }

    float Lerp(float a, float b) => a + (b - a) * (float)_random.NextDouble();

    internal void Tick(float dt)
    {
        if (_playing)
        {
            _playTime += dt;
            if (Duration > 0 && _playTime >= Duration) _playing = false;
            else
            {
                // Carries the fraction of a particle between ticks, so the rate holds at any frame
                // time: 25 per second at 1/60 s adds about 0.42, so the third tick reaches 1.25,
                // emits one and keeps 0.25.
                _emitCarry += Rate * dt;
                while (_emitCarry >= 1) { Emit(); _emitCarry -= 1; }
            }
        }
        // Compacts in place: w never passes i, so no unread particle is overwritten, and survivors
        // keep their order and so their drawing order.
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    public override bool ShouldDraw => IsActiveAndEnabled && _count > 0;

    public override void Draw(DrawList list, Camera camera)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            // SpriteIndex was chosen at emission, so Sprites must not become shorter, unless
            // empty, while particles live.
            var sprite = Sprites.Length == 0 ? null : Sprites[p.SpriteIndex];
            // Fades over the last 0.4 seconds of life: with 0.1 left, alpha is scaled by 0.25.
            float fade = Math.Clamp((p.Life - p.Age) / 0.4f, 0, 1);
            var tint = p.Color; tint.A *= fade;
            // Rotation comes before translation, so the quad spins about its own centre.
            var m = Matrix3x2.CreateRotation(p.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.Position);
            var half = new Vector2(p.Size / 2);
            AddQuad(list, camera, m, -half, half, sprite?.Uv ?? default, tint, sprite?.Texture.Id ?? 0);
        }
    }
}

/// <summary>Advances every active particle effect once per frame, after routines.</summary>
public sealed class ParticleSystems : IFrameSystem
{
    readonly List<ParticleSystem> _list = new();
    /// <summary>
    /// The duplicate check keeps a system from being advanced twice in one frame.
    /// </summary>
    internal void Add(ParticleSystem p) { if (!_list.Contains(p)) _list.Add(p); }
    internal void Remove(ParticleSystem p) => _list.Remove(p);
    public void Tick(float dt) { for (int i = 0; i < _list.Count; i++) _list[i].Tick(dt); }
}
