/*
 * Turns the engine's play, stop, volume and pitch requests into raylib voices, each known to the
 * caller by a positive id. Play converts a clip to 16-bit samples the first time and caches the
 * result in the clip, then opens either a sound alias or a stream and records it in the voice
 * table. Update has to run regularly: it feeds the looping streams and removes one-shots that have
 * finished. Stop and Dispose release voices through the same helper, and Dispose also unloads the
 * converted clips before closing the device.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>
/// Makes the engine's sounds audible through raylib. A one-shot voice plays an alias of the clip's
/// sound (so one clip can overlap itself); a looping voice is a stream refilled from the clip every
/// frame, so loops run without a gap. Without a sound device everything stays silent.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per stream buffer of a looping voice (two are queued: about 0.2 s at 44.1 kHz).</summary>
    const int StreamFrames = 4096;

    /// <summary>
    /// The converted form of one clip, kept in the clip's DeviceData slot. One-shots use Sound as
    /// the source of their aliases, while loops read Pcm directly.
    /// </summary>
    sealed class ClipData
    {
        public ClipData(RaylibAudioDevice owner, Sound sound, short[] pcm)
        {
            Owner = owner;
            Sound = sound;
            Pcm = pcm;
        }

        public RaylibAudioDevice Owner { get; }
        public Sound Sound { get; }
        public short[] Pcm { get; }
    }

    /// <summary>
    /// Loop decides which handle is in use: Stream and Cursor for a loop, Alias for a one-shot. The
    /// other handle keeps its default value, so code touching a voice must branch on Loop first.
    /// </summary>
    sealed class Voice
    {
        public required AudioClip Clip;
        public required ClipData Data;
        public bool Loop;
        public Sound Alias;
        public AudioStream Stream;
        /// <summary>
        /// Index in Pcm of the next sample to queue; it stays below the clip's length and carries
        /// over between refills.
        /// </summary>
        public int Cursor;
    }

    readonly Dictionary<int, Voice> _voices = new();
    readonly List<ClipData> _clips = new();
    readonly List<int> _ended = new();
    /// <summary>
    /// Shared scratch buffer for all loops, exactly one stream buffer long; raylib rejects an
    /// update larger than the stream's buffer.
    /// </summary>
    readonly short[] _chunk = new short[StreamFrames];
    int _nextVoice;
    bool _disposed;

    public RaylibAudioDevice(GameLog? log = null)
    {
        Log = log;
        // Must come before InitAudioDevice, because the probing that prints the messages happens
        // there.
        if (OperatingSystem.IsLinux()) QuietAlsa();
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (IsReady)
        {
            // Applies only to streams created afterwards, so it is set before Play can load one.
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            Log?.Info("sound device ready");
        }
        else
        {
            Log?.Warn("no sound device: the game runs silent");
        }
    }

    internal GameLog? Log { get; set; }

    public bool IsReady { get; private set; }

    /// <summary>Voices playing now (one-shots that have not ended, and loops).</summary>
    public int ActiveVoices => _voices.Count;

    public float MasterVolume
    {
        set
        {
            if (IsReady) Raylib.SetMasterVolume(Math.Clamp(value, 0f, 1f));
        }
    }

    /// <summary>
    /// Returns the new voice's id, or 0 when nothing was started: no device, an empty clip, or a
    /// sound, alias or stream that raylib could not create. A null clip throws even when the device
    /// is silent.
    /// </summary>
    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsReady || clip.Samples.Length == 0) return 0;
        var data = DataFor(clip);
        if (data == null) return 0;
        volume = Math.Clamp(volume, 0f, 1f);
        var voice = new Voice { Clip = clip, Data = data, Loop = loop };
        if (loop)
        {
            voice.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
            if (!Raylib.IsAudioStreamValid(voice.Stream)) return 0;
            Raylib.SetAudioStreamVolume(voice.Stream, volume);
            // Fills the stream before it starts, so playback begins with clip data.
            Refill(voice);
            Raylib.PlayAudioStream(voice.Stream);
        }
        else
        {
            voice.Alias = Raylib.LoadSoundAlias(data.Sound);
            if (!Raylib.IsSoundValid(voice.Alias)) return 0;
            Raylib.SetSoundVolume(voice.Alias, volume);
            Raylib.PlaySound(voice.Alias);
        }
        int id = ++_nextVoice;
        // Keeps ids positive when the counter overflows: after 2147483647 it turns negative and
        // restarts at 1, leaving 0 free to mean no voice.
        if (id <= 0) id = _nextVoice = 1;
        _voices[id] = voice;
        return id;
    }

    /// <summary>
    /// Does nothing for 0 or for an id whose voice has already ended, so callers may keep an old
    /// id.
    /// </summary>
    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.Loop) Raylib.SetAudioStreamVolume(v.Stream, volume);
        else Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Loop) Raylib.SetAudioStreamPitch(v.Stream, pitch);
        else Raylib.SetSoundPitch(v.Alias, pitch);
    }

    public void Update()
    {
        if (!IsReady || _voices.Count == 0) return;
        // Stop removes entries from the voice table, so ended ids are gathered during the walk and
        // stopped after it. Loops never end here; they last until Stop or Dispose.
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Loop) Refill(v);
            else if (!Raylib.IsSoundPlaying(v.Alias)) _ended.Add(id);
        }
        foreach (var id in _ended) Stop(id);
    }

    /// <summary>Tops up a looping voice's stream, wrapping around the clip.</summary>
    unsafe void Refill(Voice v)
    {
        // Needs at least one sample, which Play ensures by turning empty clips away. The guard
        // limits one call to four chunks, even if the stream keeps asking for more.
        var pcm = v.Data.Pcm;
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(v.Stream); guard++)
        {
            for (int i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = pcm[v.Cursor];
                // A clip shorter than the chunk simply repeats within it: three samples fill it as
                // 0, 1, 2, 0, 1 and so on.
                if (++v.Cursor >= pcm.Length) v.Cursor = 0;
            }
            fixed (short* p = _chunk) Raylib.UpdateAudioStream(v.Stream, p, _chunk.Length);
        }
    }

    unsafe ClipData? DataFor(AudioClip clip)
    {
        // A copy made by another device does not count: the clip is converted again and its slot
        // overwritten.
        if (clip.DeviceData is ClipData d && d.Owner == this) return d;
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            // Scales −1..1 to ±32767 and clamps what lies outside, so 1.5 gives 49150 and is
            // stored as 32767. NaN becomes silence.
            pcm[i] = float.IsNaN(s) ? (short)0 : (short)Math.Clamp((int)MathF.Round(s * 32767f), short.MinValue + 1, short.MaxValue);
        }
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // The sound gets its own converted copy of the samples.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log?.Warn($"sound '{clip.Name}' could not be loaded");
            return null;
        }
        // Registered only after the sound proved valid, so a failed clip is tried again on its
        // next Play.
        var data = new ClipData(this, sound, pcm);
        clip.DeviceData = data;
        _clips.Add(data);
        return data;
    }

    static void Release(Voice v)
    {
        if (v.Loop)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    // ---- ALSA chatter ------------------------------------------------------------------------------

    static bool s_alsaQuiet;

    /// <summary>
    /// On machines without a sound card ALSA prints dozens of lines to standard error while the device
    /// is probed; raylib's own warning says it all, so those lines are dropped.
    /// </summary>
    static unsafe void QuietAlsa()
    {
        // The handler belongs to the whole process, so one attempt is enough however many devices
        // are created.
        if (s_alsaQuiet) return;
        s_alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        set(&IgnoreAlsa);
    }

    /// <summary>
    /// Called from native code, hence the unmanaged cdecl entry point. The caller cleans up the
    /// arguments under cdecl, so the variable ones after format need not be declared.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void IgnoreAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsReady) return;
        // Aliases share the sample data of their clip's sound, so voices go first, then the
        // sounds, and the device last.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var c in _clips) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        IsReady = false;
        Raylib.CloseAudioDevice();
    }
}
