/*
 * Defines the byte layout of a run's recording and is the one place that both writes and checks
 * it. RunRecorder and RunBuffer call WriteHeader once and then WriteFrame per frame, adding single
 * answer bytes after a frame; the end is a mark, the frame count and a checksum. Read takes the
 * whole file into memory, parses the header, walks the frames to the end mark, then rewinds and
 * hands the same stream to a RunReplay. The fields carry no tags, so writer and reader must agree
 * on order and width.
 */
using System.Numerics;
using System.Text;
using DepotShift.Platform.Services;

namespace DepotShift.Platform.Input;

/// <summary>
/// A run's recording: a header, then each frame's time, screen size and the platform's input state as fed to the
/// engine, then an end mark with the frame count. Frames are written straight into a buffered file with no
/// allocation; a recording is read whole and checked before the first frame is played.
/// </summary>
public static class RunRecording
{
    private static readonly byte[] Magic = "DSREPLAY"u8.ToArray();

    /// <summary>Bumped whenever the layout of a file changes.</summary>
    public const int FormatVersion = 3;

    /// <summary>
    /// One of these bytes stands wherever a frame, an answer or the end may follow, and its value
    /// alone tells which, so the four must stay distinct. RunReplay also relies on them: Next skips
    /// bytes until a FrameMark, and NextAnswer steps back over anything that is not an answer.
    /// </summary>
    internal const byte FrameMark = 0xF1;
    internal const byte EndMark = 0xEE;
    internal const byte AnswerNo = 0xA0;
    internal const byte AnswerYes = 0xA1;

    /// <summary>The most a frame can take (input with every pointer, and some answers), for bounded buffers.</summary>
    internal const int MaxFrameBytes = 1024;

    /// <summary>
    /// Read takes these fields back in exactly this order and at these widths. A field added, moved
    /// or retyped here needs the same change there and a new FormatVersion.
    /// </summary>
    internal static void WriteHeader(BinaryWriter w, RecordingHeader h)
    {
        w.Write(Magic);
        // The format and the game version come straight after the magic because Read needs both to
        // refuse a foreign recording before it parses anything that depends on the layout.
        w.Write(FormatVersion);
        w.Write(h.GameVersion);
        w.Write(h.Scene);
        w.Write(h.Level);
        w.Write(h.ControlMode);
        w.Write(h.Seed);
        // Ticks carry no DateTimeKind, so the date reads back as Unspecified with the same clock
        // value.
        w.Write(h.Date.Ticks);
        w.Write(h.Settings.Count);
        foreach (SettingEntry e in h.Settings)
        {
            w.Write(e.Key);
            // The kind goes before the value because it tells Read how many bytes to take and as
            // what type.
            w.Write((byte)e.Kind);
            switch (e.Kind)
            {
                case SettingKind.Int:
                    w.Write(e.IntValue);
                    break;
                case SettingKind.Float:
                    w.Write(e.FloatValue);
                    break;
                default:
                    // BinaryWriter throws on a null string, so null is stored as empty and reads
                    // back as empty.
                    w.Write(e.StringValue ?? string.Empty);
                    break;
            }
        }

        w.Write(h.TimeScale);
        w.Write(h.HeldKeys);
        w.Write(h.HeldButtons);
        AdState a = h.Ads;
        // Five flags are packed into one byte, one bit each: initialized with a visible banner
        // gives 1 + 4 = 5, and Read tests the same bits.
        w.Write((byte)((a.Initialized ? 1 : 0) | (a.Consent ? 2 : 0) | (a.BannerVisible ? 4 : 0) | (a.InterstitialVisible ? 8 : 0) | (a.EarlyRequestLogged ? 16 : 0)));
        w.Write(a.InterstitialRequests);
        w.Write(a.Video);
        w.Write(a.LoadRemaining);
        w.Write(a.VideoElapsed);
        w.Write(a.InterstitialElapsed);
        w.Write(h.ClockTime);
        w.Write(h.ClockRealTime);
        w.Write(h.ClockFrames);
        w.Write(h.ClockPhysicsSteps);
    }

    /// <summary>
    /// The mark, time and screen size take 13 bytes, followed by whatever InputState.Save writes.
    /// Restore must consume exactly that much, or the next mark is read from the wrong place.
    /// </summary>
    internal static void WriteFrame(BinaryWriter w, float dt, Vector2 screen, InputState input)
    {
        w.Write(FrameMark);
        w.Write(dt);
        w.Write(screen.X);
        w.Write(screen.Y);
        input.Save(w);
    }

    internal static void WriteEnd(BinaryWriter w, ChecksumStream sum, int frames)
    {
        w.Write(EndMark);
        w.Write(frames);
        // The end mark and count have to pass through the checksum stream before Sum is read,
        // since Read sums everything up to and including the count. The sum itself is not covered.
        w.Flush();
        w.Write(sum.Sum);
    }

    /// <summary>
    /// The starting value for a new sum. Checksum can also continue from an earlier result, as
    /// RunBuffer.Save does to join its buffer and the end bytes without copying them together.
    /// </summary>
    internal const ulong ChecksumStart = 14695981039346656037UL;

    /// <summary>FNV-1a over the bytes, so a flipped byte anywhere in a recording is noticed.</summary>
    internal static ulong Checksum(ulong h, ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            // The product has to wrap at 64 bits; the result also depends on the order of the
            // bytes.
            h = (h ^ bytes[i]) * 1099511628211UL;
        }

        return h;
    }

    /// <summary>
    /// Reads a recording made by <see cref="RunRecorder"/>. Throws <see cref="InvalidDataException"/> with a one-line reason
    /// when the file is not a recording, is cut short or damaged, or comes from another build (<paramref name="gameVersion"/>).
    /// </summary>
    public static RunReplay Read(string path, string gameVersion)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException("cannot read the replay " + path + ": " + ex.Message);
        }

        var ms = new MemoryStream(bytes, writable: false);
        var r = new BinaryReader(ms, Encoding.UTF8);
        var header = new RecordingHeader();
        int frames;
        long firstFrame;
        try
        {
            // ReadBytes returns a shorter array at the end of the file instead of throwing, so an
            // empty or tiny file fails the comparison and is reported as no recording.
            byte[] magic = r.ReadBytes(Magic.Length);
            if (!magic.AsSpan().SequenceEqual(Magic))
            {
                throw new InvalidDataException("the replay " + path + " is not a Depot Shift recording");
            }

            int format = r.ReadInt32();
            header.GameVersion = r.ReadString();
            if (format != FormatVersion || header.GameVersion != gameVersion)
            {
                throw new InvalidDataException(
                    "the replay " + path + " was recorded by another version of the game (" + header.GameVersion + ", format " + format + "); this is " + gameVersion + ", format " + FormatVersion);
            }

            header.Scene = r.ReadInt32();
            header.Level = r.ReadInt32();
            header.ControlMode = r.ReadInt32();
            header.Seed = r.ReadInt32();
            header.Date = new DateTime(r.ReadInt64());
            int count = r.ReadInt32();
            // Checked before the loop so that a damaged count cannot drive it; zero settings are
            // valid.
            if (count < 0 || count > 10_000)
            {
                throw new InvalidDataException("bad settings count " + count);
            }

            for (int i = 0; i < count; i++)
            {
                string key = r.ReadString();
                var kind = (SettingKind)r.ReadByte();
                header.Settings.Add(kind switch
                {
                    SettingKind.Int => new SettingEntry(key, kind, r.ReadInt32(), 0f, null),
                    SettingKind.Float => new SettingEntry(key, kind, 0, r.ReadSingle(), null),
                    SettingKind.String => new SettingEntry(key, kind, 0, 0f, r.ReadString()),
                    _ => throw new InvalidDataException("setting " + key + " has an unknown type"),
                });
            }

            header.TimeScale = r.ReadSingle();
            if (!float.IsFinite(header.TimeScale) || header.TimeScale < 0f)
            {
                throw new InvalidDataException("it starts at a bad time scale");
            }

            header.HeldKeys = r.ReadUInt64();
            header.HeldButtons = r.ReadUInt32();
            byte adFlags = r.ReadByte();
            // Initializers run in the order written, so these reads must stay in the order of
            // WriteHeader.
            var ads = new AdState
            {
                Initialized = (adFlags & 1) != 0,
                Consent = (adFlags & 2) != 0,
                BannerVisible = (adFlags & 4) != 0,
                InterstitialVisible = (adFlags & 8) != 0,
                EarlyRequestLogged = (adFlags & 16) != 0,
                InterstitialRequests = r.ReadInt32(),
                Video = r.ReadByte(),
                LoadRemaining = r.ReadSingle(),
                VideoElapsed = r.ReadSingle(),
                InterstitialElapsed = r.ReadSingle(),
            };
            if (!float.IsFinite(ads.LoadRemaining) || !float.IsFinite(ads.VideoElapsed) || !float.IsFinite(ads.InterstitialElapsed))
            {
                throw new InvalidDataException("its ad state is not a number");
            }

            header.Ads = ads;
            header.ClockTime = r.ReadDouble();
            header.ClockRealTime = r.ReadDouble();
            header.ClockFrames = r.ReadInt64();
            header.ClockPhysicsSteps = r.ReadInt64();
            if (!double.IsFinite(header.ClockTime) || header.ClockTime < 0 || !double.IsFinite(header.ClockRealTime) || header.ClockRealTime < 0
                || header.ClockFrames < 0 || header.ClockPhysicsSteps < 0)
            {
                throw new InvalidDataException("its clocks are bad");
            }

            // walk every frame once, so a damaged file is refused before anything plays
            firstFrame = ms.Position;
            // A throwaway state: restoring into it moves the reader past each frame's input
            // without touching the engine's own.
            var probe = new InputState();
            frames = 0;
            while (true)
            {
                byte mark = r.ReadByte();
                // An answer belongs to the frame before it, so one ahead of the first frame falls
                // through and is refused as damage to frame 0.
                if ((mark == AnswerNo || mark == AnswerYes) && frames > 0)
                {
                    continue;
                }

                if (mark == EndMark)
                {
                    int written = r.ReadInt32();
                    // Taken before the sum is read, so the sum's own eight bytes stay out of the
                    // comparison.
                    long summed = ms.Position;
                    ulong sum = r.ReadUInt64();
                    // The count must match the frames walked, nothing may follow the sum, and the
                    // bytes must add up to it.
                    if (written != frames || ms.Position != ms.Length || sum != Checksum(ChecksumStart, bytes.AsSpan(0, (int)summed)))
                    {
                        throw new InvalidDataException("its checksum does not match");
                    }

                    break;
                }

                if (mark != FrameMark)
                {
                    throw new InvalidDataException("frame " + frames + " is damaged");
                }

                float dt = r.ReadSingle();
                float w = r.ReadSingle();
                float h = r.ReadSingle();
                // A frame time of zero passes; negative, infinite and NaN times do not.
                if (!float.IsFinite(dt) || dt < 0f || !float.IsFinite(w) || !float.IsFinite(h))
                {
                    throw new InvalidDataException("frame " + frames + " has a bad frame time or screen size");
                }

                probe.BeginFrame();
                probe.Restore(r);
                frames++;
            }
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the replay " + path + " is damaged: it ends before its last frame");
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("the replay ", StringComparison.Ordinal))
        {
            throw new InvalidDataException("the replay " + path + " is damaged: " + ex.Message);
        }

        // Playback starts again at the first frame mark. The stream and reader stay open because
        // RunReplay goes on reading from both.
        ms.Position = firstFrame;
        return new RunReplay(header, ms, r, frames);
    }
}
