using System.Numerics;

namespace Shardfall.Engine.Audio;

/// <summary>How a 3D source gets quieter with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to <see cref="AudioSource.MinDistance"/>, then MinDistance / distance.</summary>
    Logarithmic,

    /// <summary>
    /// Full at <see cref="AudioSource.MinDistance"/>, silent at <see cref="AudioSource.MaxDistance"/>.
    /// </summary>
    Linear,
}

/// <summary>
/// Plays clips at the object's position. Play positions run on real time (not game time), at the pitch, the same
/// with or without a sound device, so timing code can rely on <see cref="IsPlaying"/> and <see cref="Time"/>.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// Positions this close to the end count as the end (float clock steps never land exactly on it).
    /// </summary>
    internal const double EndTolerance = 1e-6;

    private readonly Voice _main = new();
    private readonly List<Voice> _oneShots = [];
    private float _volume = 1f;
    private float _pitch = 1f;
    private double _lastRealTime;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip
    {
        get => _main.Clip;
        set
        {
            if (!ReferenceEquals(_main.Clip, value))
            {
                _main.Clip = value;
                _main.Playing = false;
                _main.Position = 0;
            }
        }
    }

    /// <summary>Loudness 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed, 0 to 3; 2 plays twice as fast (and an octave higher).</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    /// <summary>Starts the clip again from the beginning when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source without stopping its clock.</summary>
    public bool Mute { get; set; }

    /// <summary>Plays the clip when the source is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 is a flat 2D sound, 1 is fully placed in the world; values between blend.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Distance up to which a 3D source plays at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Distance past which a 3D source gets no quieter (logarithmic) or is silent (linear).</summary>
    public float MaxDistance { get; set; } = 500f;

    public AudioRolloff RolloffMode { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>Whether the clip or a one-shot is playing (a paused source is not).</summary>
    public bool IsPlaying => (_main.Playing && !_main.Paused) || _oneShots.Exists(static v => !v.Paused);

    /// <summary>Whether <see cref="Pause"/> holds the source.</summary>
    public bool IsPaused => _main.Paused;

    /// <summary>Play position of the clip in seconds; set it to seek (clamped to the clip).</summary>
    public float Time
    {
        get => (float)_main.Position;
        set => TimeSeconds = value;
    }

    /// <summary>Play position in seconds at double precision.</summary>
    public double TimeSeconds
    {
        get => _main.Position;
        set
        {
            double length = _main.Clip?.LengthSeconds ?? 0;
            _main.Position = double.IsFinite(value) ? Math.Clamp(value, 0, length) : 0;
            _main.Seeked = true;
        }
    }

    /// <summary>Play position in sample frames.</summary>
    public int TimeSamples
    {
        get => _main.Clip is null ? 0 : (int)(_main.Position * _main.Clip.Frequency);
        set => TimeSeconds = _main.Clip is null ? 0 : value / (double)_main.Clip.Frequency;
    }

    internal Voice MainVoice => _main;

    internal IReadOnlyList<Voice> OneShots => _oneShots;

    /// <summary>Plays the clip from the start (restarting it if it was playing or paused).</summary>
    public void Play()
    {
        if (_main.Clip is null || !CanPlay())
        {
            return;
        }
        Sync();
        _main.Position = 0;
        _main.Playing = _main.Clip.Samples > 0;
        _main.Paused = false;
        _main.Seeked = true;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever else plays, at <paramref name="volumeScale"/>.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.Samples == 0 || !CanPlay())
        {
            return;
        }
        Sync();
        _oneShots.Add(new Voice
        {
            Clip = clip,
            Playing = true,
            VolumeScale = Math.Clamp(volumeScale, 0f, 1f),
            Seeked = true,
        });
    }

    /// <summary>Stops the clip and every one-shot; the position returns to 0.</summary>
    public void Stop()
    {
        _main.Playing = false;
        _main.Paused = false;
        _main.Position = 0;
        _oneShots.Clear();
    }

    /// <summary>Holds playback where it is.</summary>
    public void Pause()
    {
        Sync();
        _main.Paused = _main.Playing;
        foreach (Voice v in _oneShots)
        {
            v.Paused = true;
        }
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        Sync();
        _main.Paused = false;
        foreach (Voice v in _oneShots)
        {
            v.Paused = false;
        }
    }

    /// <summary>
    /// The volume heard at <paramref name="listener"/> (volume, mute and distance), before the master volume.
    /// </summary>
    public float GainAt(Vector3? listener)
    {
        if (Mute)
        {
            return 0f;
        }
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (blend <= 0f || listener is not Vector3 at)
        {
            return _volume;
        }
        float d = Vector3.Distance(Transform.Position, at);
        float min = MathF.Max(MinDistance, 1e-3f);
        float max = MathF.Max(MaxDistance, min);
        float attenuation = RolloffMode switch
        {
            AudioRolloff.Linear => d <= min ? 1f : d >= max ? 0f : 1f - ((d - min) / (max - min)),
            _ => min / Math.Clamp(d, min, max),
        };
        return _volume * (1f + ((attenuation - 1f) * blend));
    }

    protected internal override void OnEnable()
    {
        AudioSystem system = AudioSystem.For(Host);
        system.Register(this);
        _lastRealTime = Host.Clock.RealTime;
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        Host.GetSystem<AudioSystem>()?.Unregister(this);
    }

    /// <summary>Moves every voice on by the real time since the last call.</summary>
    internal void Advance(double realNow)
    {
        double dt = realNow - _lastRealTime;
        _lastRealTime = realNow;
        if (dt <= 0)
        {
            return;
        }
        double step = dt * _pitch;
        if (_main.Playing && !_main.Paused && _main.Clip is AudioClip clip)
        {
            _main.Position += step;
            double length = clip.LengthSeconds;
            if (_main.Position >= length - EndTolerance)
            {
                if (Loop && length > 0)
                {
                    _main.Position %= length;
                    if (length - _main.Position <= EndTolerance)
                    {
                        _main.Position = 0;
                    }
                }
                else
                {
                    _main.Playing = false;
                    _main.Position = 0;
                }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            Voice v = _oneShots[i];
            if (v.Paused)
            {
                continue;
            }
            v.Position += step;
            if (v.Position >= v.Clip!.LengthSeconds - EndTolerance)
            {
                _oneShots.RemoveAt(i);
            }
        }
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }
        Host.Log.Add(LogLevel.Warning, $"Audio source on '{Name}' is disabled and cannot play.");
        return false;
    }

    /// <summary>Brings the clock up to now before a change, so the change starts at the right moment.</summary>
    private void Sync()
    {
        if (IsCreated && !IsDestroyed)
        {
            Advance(Host.Clock.RealTime);
        }
    }

    /// <summary>One sound in flight: the clip, its logical position and the mixer's read position.</summary>
    internal sealed class Voice
    {
        public AudioClip? Clip { get; set; }

        public bool Playing { get; set; }

        public bool Paused { get; set; }

        /// <summary>Seconds into the clip, from the real-time clock.</summary>
        public double Position { get; set; }

        public float VolumeScale { get; set; } = 1f;

        /// <summary>
        /// Where the mixer reads, in clip frames (runs ahead of <see cref="Position"/> by the device buffer).
        /// </summary>
        public double RenderFrame { get; set; }

        /// <summary>Set when the position jumped, so the mixer moves its read position there.</summary>
        public bool Seeked { get; set; }
    }
}

/// <summary>The ears of the scene: 3D sources are heard from this object's position and orientation.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.For(Host).SetListener(this);

    protected internal override void OnDisable() => Host.GetSystem<AudioSystem>()?.ClearListener(this);
}
