using System.Buffers.Binary;
using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Native;

/// <summary>
/// The shutter click: a few tens of milliseconds of decaying noise, synthesised in memory and played
/// through Raylib's audio. The audio device is opened on the first press, once; where there is none
/// (no sound card, CI) every press is silent and nothing fails. Main thread, like the rest of Raylib.
/// </summary>
public sealed class RaylibShutterSound : IShutterSound, ITickSound, IDisposable
{
    public const int SAMPLE_RATE = 44100;

    private enum DeviceState { Untried, Ready, Unavailable }

    private DeviceState state = DeviceState.Untried;
    private bool openedDevice;
    private Sound sound;
    private Sound tick;
    private bool tickLoaded;

    /// <summary>True once the first press found an audio device and loaded the click.</summary>
    public bool IsAudible => state == DeviceState.Ready;

    public void Play()
    {
        if (state == DeviceState.Untried) Open();
        if (state != DeviceState.Ready) return;
        Raylib.PlaySound(sound);
    }

    /// <summary>The countdown's tick, through the same audio device as the click.</summary>
    public void PlayTick()
    {
        if (state == DeviceState.Untried) Open();
        if (state != DeviceState.Ready || !tickLoaded) return;
        Raylib.PlaySound(tick);
    }

    private void Open()
    {
        state = DeviceState.Unavailable;
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                openedDevice = Raylib.IsAudioDeviceReady();
                if (!openedDevice) return;
            }
            var wave = Raylib.LoadWaveFromMemory(".wav", ToWav(SynthesizeClick(SAMPLE_RATE), SAMPLE_RATE));
            if (!Raylib.IsWaveValid(wave)) return;
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound)) return;
            state = DeviceState.Ready;
            var tickWave = Raylib.LoadWaveFromMemory(".wav", ToWav(SynthesizeTick(SAMPLE_RATE), SAMPLE_RATE));
            if (!Raylib.IsWaveValid(tickWave)) return;
            tick = Raylib.LoadSoundFromWave(tickWave);
            Raylib.UnloadWave(tickWave);
            tickLoaded = Raylib.IsSoundValid(tick);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // The app runs on without a click; say once why.
            Log.Warning("The shutter sound is off: the audio library could not be loaded ({0}).", e.Message);
        }
    }

    /// <summary>
    /// Two short bursts of noise (the shutter opening and closing), each with a fast exponential decay:
    /// 16-bit mono samples, about 60 ms in all. The noise is seeded, so every click sounds the same.
    /// </summary>
    internal static short[] SynthesizeClick(int sampleRate)
    {
        var samples = new short[sampleRate * 60 / 1000];
        var random = new Random(20260101);
        AddBurst(samples, random, sampleRate, startMs: 0, decayMs: 6, amplitude: 0.9);
        AddBurst(samples, random, sampleRate, startMs: 28, decayMs: 8, amplitude: 0.6);
        // a short fade to silence, or the cut at the end is heard as a second pop
        var fade = sampleRate * 5 / 1000;
        for (var i = 0; i < fade; i++)
        {
            var index = samples.Length - fade + i;
            samples[index] = (short)(samples[index] * (fade - 1 - i) / (double)fade);
        }
        return samples;
    }

    private static void AddBurst(short[] samples, Random random, int sampleRate, double startMs, double decayMs, double amplitude)
    {
        var start = (int)(startMs * sampleRate / 1000);
        var decay = decayMs * sampleRate / 1000;
        double previous = 0;
        for (var i = start; i < samples.Length; i++)
        {
            // a one-pole low-pass takes the hiss off the white noise
            var noise = random.NextDouble() * 2 - 1;
            previous = previous * 0.35 + noise * 0.65;
            var value = samples[i] + previous * amplitude * Math.Exp(-(i - start) / decay) * short.MaxValue;
            samples[i] = (short)Math.Clamp(value, short.MinValue, short.MaxValue);
        }
    }

    /// <summary>A 1.5 kHz tone of 40 ms with a fast decay: a tick that reads as a count, not as the shutter.</summary>
    internal static short[] SynthesizeTick(int sampleRate)
    {
        var samples = new short[sampleRate * 40 / 1000];
        var decay = sampleRate * 8 / 1000.0;
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)(Math.Sin(2 * Math.PI * 1500 * i / sampleRate) * Math.Exp(-i / decay) * 0.5 * short.MaxValue);
        return samples;
    }

    /// <summary>A minimal RIFF/WAVE file of 16-bit mono PCM.</summary>
    internal static byte[] ToWav(short[] samples, int sampleRate)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        return bytes;
    }

    /// <summary>Frees the click and closes the audio device if this opened it; main thread.</summary>
    public void Dispose()
    {
        if (tickLoaded) Raylib.UnloadSound(tick);
        tickLoaded = false;
        if (state == DeviceState.Ready) Raylib.UnloadSound(sound);
        if (openedDevice) Raylib.CloseAudioDevice();
        openedDevice = false;
        state = DeviceState.Unavailable;
    }
}
