using System.Numerics;
using Raylib_cs;

namespace Shardfall.Engine.Audio;

/// <summary>
/// Runs the audio of one host. Every source's play position follows the host's real-time clock, so timing is
/// identical with and without a sound device. When a windowed host finds a device, the playing voices are mixed
/// into one stereo stream for it; otherwise everything plays silently and one info line says so.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Output sample rate of the device stream.</summary>
    public const int OutputRate = 48000;

    // Two blocks of 2,048 frames queue about 85 ms: enough for frames down to 25 fps without gaps.
    private const int BlockFrames = 2048;
    private const double ResyncSeconds = 0.25;
    private static readonly object _deviceLock = new();
    private static int _deviceUsers;

    private readonly List<AudioSource> _sources = [];
    private readonly float[] _block = new float[BlockFrames * 2];
    private AudioListener? _listener;
    private AudioStream _stream;
    private bool _hasStream;
    private float _masterVolume = 1f;

    /// <summary>Before the renderer; audio has nothing to draw.</summary>
    public override int Order => -100;

    /// <summary>Whether sound reaches a device (false: silent, timing only).</summary>
    public bool HasDevice => _hasStream;

    /// <summary>Scales every source, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The listener 3D sources are heard from, or null.</summary>
    public AudioListener? Listener => _listener is { IsDestroyed: false } ? _listener : null;

    /// <summary>The audio system of <paramref name="host"/>, added when missing.</summary>
    public static AudioSystem For(EngineHost host) =>
        host.GetSystem<AudioSystem>() ?? host.AddSystem(new AudioSystem());

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    internal void SetListener(AudioListener listener) => _listener = listener;

    internal void ClearListener(AudioListener listener)
    {
        if (ReferenceEquals(_listener, listener))
        {
            _listener = null;
        }
    }

    protected internal override void OnAttached()
    {
        if (Host.Options.Headless)
        {
            Host.Log.Add(LogLevel.Info, "Audio: headless host, sounds play silently with exact timing.");
            return;
        }
        if (!SoundDeviceProbe.MayHaveDevice())
        {
            Host.Log.Add(LogLevel.Info, "Audio: no sound device found, sounds play silently with exact timing.");
            return;
        }
        try
        {
            lock (_deviceLock)
            {
                if (_deviceUsers == 0 && !Raylib.IsAudioDeviceReady())
                {
                    Raylib.InitAudioDevice();
                }
                if (Raylib.IsAudioDeviceReady())
                {
                    _deviceUsers++;
                    Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
                    _stream = Raylib.LoadAudioStream(OutputRate, 32, 2);
                    Raylib.PlayAudioStream(_stream);
                    _hasStream = true;
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _hasStream = false;
        }
        if (!_hasStream)
        {
            Host.Log.Add(LogLevel.Info, "Audio: no sound device found, sounds play silently with exact timing.");
        }
    }

    protected internal override void OnFrameStart()
    {
        double now = Host.Clock.RealTime;
        _sources.RemoveAll(static s => s.IsDestroyed);
        foreach (AudioSource s in _sources)
        {
            s.Advance(now);
        }
    }

    protected internal override void OnLateFrame()
    {
        if (!_hasStream)
        {
            return;
        }
        // Voices may have started, stopped or seeked during the frame: bring the clocks to now before mixing.
        double now = Host.Clock.RealTime;
        foreach (AudioSource s in _sources)
        {
            s.Advance(now);
        }
        int guard = 0;
        while (Raylib.IsAudioStreamProcessed(_stream) && guard++ < 8)
        {
            MixBlock(_block);
            unsafe
            {
                fixed (float* p = _block)
                {
                    Raylib.UpdateAudioStream(_stream, p, BlockFrames);
                }
            }
        }
    }

    protected internal override void OnDetached()
    {
        if (!_hasStream)
        {
            return;
        }
        lock (_deviceLock)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _hasStream = false;
            if (--_deviceUsers == 0)
            {
                Raylib.CloseAudioDevice();
            }
        }
    }

    /// <summary>
    /// Mixes every playing voice into an interleaved stereo block, moving each voice's read position on.
    /// </summary>
    internal void MixBlock(float[] stereo)
    {
        Array.Clear(stereo);
        AudioListener? listener = Listener;
        Vector3? ears = listener?.Transform.Position;
        Vector3 right = listener?.Transform.Right ?? Vector3.UnitX;
        int frames = stereo.Length / 2;
        foreach (AudioSource s in _sources)
        {
            if (!s.IsActiveAndEnabled)
            {
                continue;
            }
            float gain = s.GainAt(ears) * _masterVolume;
            float pan = 0;
            if (ears is Vector3 e && s.SpatialBlend > 0)
            {
                Vector3 to = s.Transform.Position - e;
                if (to.LengthSquared() > 1e-6f)
                {
                    pan = Vector3.Dot(Vector3.Normalize(to), right) * Math.Clamp(s.SpatialBlend, 0f, 1f);
                }
            }
            if (s.MainVoice is { Playing: true, Paused: false, Clip: not null } main)
            {
                MixVoice(main, s.Loop, s.Pitch, gain, pan, stereo, frames);
            }
            foreach (AudioSource.Voice v in s.OneShots)
            {
                if (!v.Paused)
                {
                    MixVoice(v, false, s.Pitch, gain * v.VolumeScale, pan, stereo, frames);
                }
            }
        }
    }

    private static void MixVoice(AudioSource.Voice v, bool loop, float pitch, float gain, float pan, float[] stereo,
        int frames)
    {
        AudioClip clip = v.Clip!;
        double logicalFrame = v.Position * clip.Frequency;
        if (v.Seeked || Math.Abs(v.RenderFrame - logicalFrame) > ResyncSeconds * clip.Frequency)
        {
            v.RenderFrame = logicalFrame;
            v.Seeked = false;
        }
        if (gain <= 0)
        {
            v.RenderFrame += frames * (clip.Frequency / (double)OutputRate) * pitch;
            return;
        }
        // Equal-power pan: -1 left, +1 right.
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        float left = gain * MathF.Cos(angle) * MathF.Sqrt(2f);
        float rightGain = gain * MathF.Sin(angle) * MathF.Sqrt(2f);
        double step = clip.Frequency / (double)OutputRate * pitch;
        int length = clip.Samples;
        double at = v.RenderFrame;
        for (int i = 0; i < frames; i++)
        {
            if (at >= length)
            {
                if (!loop)
                {
                    break;
                }
                at %= length;
            }
            float l = clip.SampleAt(at, 0);
            float r = clip.Channels > 1 ? clip.SampleAt(at, 1) : l;
            stereo[i * 2] += l * left;
            stereo[(i * 2) + 1] += r * rightGain;
            at += step;
        }
        v.RenderFrame = at;
    }
}
