/*
 * Times the engine's frame loop against hand-written raylib calls that draw the same picture, then
 * compares ways of reading the finished frame back. Run opens one window and one engine, resizes
 * them for each size and builds a Session, which holds the engine scene and its Bare counterpart.
 * Loops times uncapped frames, CpuAt30 measures processor time at a steady rate, and ReadBack runs
 * only at the large size. Both drawing paths take their rectangles, scale and camera pixels from
 * the Session, so a change to the picture must be made in BuildScene and in Bare.Frame. A Session
 * must be disposed before the next one is built, as they share the window and the engine.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Graphics.Raylib;
using Quorbel.UI;
using Raylib_cs;
using Material = Quorbel.Graphics.Material;
using QColor = Quorbel.Graphics.Color;
using QImage = Quorbel.UI.Image;
using QTexture = Quorbel.Graphics.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Quorbel.Bench;

/// <summary>
/// The render loop of the engine against a bare raylib loop drawing the same frame (a 1280 × 720 camera
/// picture uploaded every frame and drawn through the mirror shader, a bottom bar, four icon buttons and
/// a label), in the same window, interleaved in blocks so drift hits both alike; then the full-frame
/// read-back against a plain allocate-and-copy of the same bytes. Needs a display large enough for a
/// 1080 × 2340 window (under Xvfb: xvfb-run -s "-screen 0 1280x2400x24"); run it from a Release build.
/// Options: --frames N (uncapped frames per loop and size, default 400), --cpu-frames N (frames at
/// 30 fps for the CPU comparison, default 90; 0 skips it), --reads N (read-backs per path, default 40).
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// BLOCK is how many frames one loop draws in a row before the other takes over.
    /// </summary>
    private const int CAMERA_WIDTH = 1280, CAMERA_HEIGHT = 720, BLOCK = 50;

    public static void Run(TextWriter output, string[] args)
    {
        var frames = Option(args, "--frames", 400);
        var cpuFrames = Option(args, "--cpu-frames", 90);
        var reads = Option(args, "--reads", 40);
        // Built once and shared by both window sizes and both loops.
        var camera = CameraFrames();
        Log.SetSinks(new ConsoleLogSink());

        output.WriteLine($"Render loop: {CAMERA_WIDTH}x{CAMERA_HEIGHT} camera upload + mirror shader + bar, 4 icon buttons, label; uncapped, {frames} frames per loop, interleaved in blocks of {BLOCK}");
        output.WriteLine($"{"window",-11}{"engine median",15}{"p99",9}{"bare median",14}{"p99",9}{"ratio",8}");
        RaylibBackend backend;
        try
        {
            // Without a display this throws; the run then prints a hint and returns normally, so
            // Program.Main still exits with 0.
            backend = new RaylibBackend(new RaylibWindowOptions { Width = 540, Height = 960 });
        }
        catch (InvalidOperationException e)
        {
            output.WriteLine($"no window: {e.Message} (run under xvfb-run -s \"-screen 0 1280x2400x24\")");
            return;
        }
        // one window for both sizes: closing and reopening windows makes an Xvfb server reset in between
        using var engine = new GameEngine(new EngineOptions { Backend = backend });
        foreach (var (width, height) in new[] { (540, 960), (1080, 2340) })
        {
            // A size the window does not take is skipped, and the loop goes on with the next one.
            if (!Resize(engine, width, height))
            {
                output.WriteLine($"{width}x{height}: the window did not take that size (is the screen large enough?)");
                continue;
            }
            // Scoped to the loop body, so its scene, textures and shader are released before the
            // next resize.
            using var session = new Session(engine, backend, width, height, camera);
            var (engineTimes, bareTimes) = session.Loops(frames);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{$"{width}x{height}",-11}{Median(engineTimes),12:F2} ms{P99(engineTimes),6:F2} ms{Median(bareTimes),11:F2} ms{P99(bareTimes),6:F2} ms{Median(engineTimes) / Median(bareTimes),8:F3}"));
            // Zero or less skips the paced comparison, which also keeps CpuAt30 from dividing by
            // zero.
            if (cpuFrames > 0)
            {
                var (e, b) = session.CpuAt30(cpuFrames);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{"",-11}paced to 30 fps, CPU per frame: engine {e.Cpu:F2} ms at {e.Fps:F1} fps, bare {b.Cpu:F2} ms at {b.Fps:F1} fps, ratio {e.Cpu / b.Cpu:F3}"));
            }
            // The read-back figures are taken for the 1080 × 2340 window alone.
            if (width == 1080) session.ReadBack(output, reads);
        }
    }

    /// <summary>
    /// Asks for the size, then runs up to 200 engine frames with 5 ms pauses, since the window
    /// system applies a resize in its own time and the backend has to see it. Returns whether the
    /// size was reached. It also leaves the engine uncapped, which Loops relies on.
    /// </summary>
    private static bool Resize(GameEngine engine, int width, int height)
    {
        engine.TargetFrameRate = 0;
        Raylib_cs.Raylib.SetWindowSize(width, height);
        for (var i = 0; i < 200 && (engine.Backend.ScreenWidth, engine.Backend.ScreenHeight) != (width, height); i++)
        {
            Thread.Sleep(5);
            engine.RunFrame();
        }
        return (engine.Backend.ScreenWidth, engine.Backend.ScreenHeight) == (width, height);
    }

    /// <summary>
    /// Falls back without complaint when the option is absent or its value cannot be read. Zero and
    /// negative numbers pass through, which is how --cpu-frames 0 reaches Run.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>
    /// Builds a list holding a single RGBA frame, so f is 0 and its terms add nothing. The casts to
    /// byte wrap, which repeats the gradients: x = 300 gives red 44.
    /// </summary>
    private static byte[][] CameraFrames()
    {
        var result = new byte[1][];
        for (var f = 0; f < 1; f++)
        {
            var pixels = new byte[CAMERA_WIDTH * CAMERA_HEIGHT * 4];
            for (var y = 0; y < CAMERA_HEIGHT; y++)
                for (var x = 0; x < CAMERA_WIDTH; x++)
                {
                    var i = (y * CAMERA_WIDTH + x) * 4;
                    pixels[i] = (byte)(x + f * 40);
                    pixels[i + 1] = (byte)y;
                    pixels[i + 2] = (byte)((x ^ y) + f * 90);
                    pixels[i + 3] = 255;
                }
            result[f] = pixels;
        }
        return result;
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: 1, 2, 3, 10 gives 3. The
    /// list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Nearest-rank percentile: 400 values give rank 396, index 395, so four values lie above it.
    /// Below 100 values it is simply the largest.
    /// </summary>
    private static double P99(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
    }

    /// <summary>One window with the benchmark scene, driven either by the engine or by bare raylib calls.</summary>
    private sealed class Session : IDisposable
    {
        private readonly byte[][] camera;
        private readonly RaylibBackend backend;
        private readonly GameEngine engine;
        private readonly QTexture cameraTexture;
        private readonly Material material = new(Shaders.MIRROR);
        private readonly int width, height;
        private readonly float scale;
        private readonly Bare bare;
        private readonly GameObject root;
        /// <summary>
        /// The render callback registered in the constructor stays with the engine after this
        /// session ends. Clearing this flag turns it into a no-op, so it no longer touches the
        /// destroyed texture.
        /// </summary>
        private bool active = true;

        public Session(GameEngine engine, RaylibBackend backend, int width, int height, byte[][] camera)
        {
            this.engine = engine;
            this.backend = backend;
            this.width = width;
            this.height = height;
            this.camera = camera;
            // One factor for both loops: BuildScene gives it to the canvas, and the rectangles and
            // Bare multiply their design sizes by it.
            scale = Canvas.ComputeScaleFactor(new Vector2(1080, 1920), 0.5f, width, height);
            // the camera picture is uploaded from the texture's own pixels each frame, as the bare loop uploads its array
            cameraTexture = new QTexture(CAMERA_WIDTH, CAMERA_HEIGHT, camera[0]);
            cameraTexture.Apply();
            // Same direction value as Bare.Frame sets, so both loops take the same path through
            // the shader.
            material.SetInt("_Direction", 0);
            // Needs the scale, the camera texture and the material, so those come first.
            root = BuildScene();
            // Repeats the camera upload in every engine frame, after layout and before drawing, to
            // match the UpdateTexture call in Bare.Frame.
            engine.OnPhase(FramePhase.BeforeRender, PhaseSlot.AfterLayout, () =>
            {
                if (active) cameraTexture.Apply();
            });
            // Comes after the scale is set, because Bare sizes its font by it.
            bare = new Bare(this);
        }

        // the same rectangles for both loops, top-left origin, pixels
        private Rectangle Preview => new(0, 0, width, height);
        private Rectangle Bar => new(0, height - 260 * scale, width, 260 * scale);
        /// <summary>
        /// Centres the four buttons at one to four fifths of the width. At width 1080 and scale 1
        /// the first centre is 216 and its left edge 136. Starting 210 units above the bottom and
        /// being 160 high, a button has 50 units of bar above and below it.
        /// </summary>
        private Rectangle ButtonAt(int i) => new(width * (i + 1) / 5f - 80 * scale, height - 210 * scale, 160 * scale, 160 * scale);
        private Rectangle Label => new(0, 120 * scale, width, 80 * scale);
        private static readonly Icon[] icons = [Icon.SwitchCamera, Icon.MirrorLeft, Icon.Shutter, Icon.Settings];
        /// <summary>
        /// Also supplies the code points for the bare loop's font, so new characters here are
        /// picked up there.
        /// </summary>
        private const string LABEL_TEXT = "ミラーカメラ Mirror camera";

        /// <summary>
        /// The engine's side of the picture. Colours and sizes repeat those in Bare.Frame in other
        /// units: alpha 0.2 is 51 of 255, alpha 0.5 is about 128, and radius 40 and font size 48
        /// are design units that Bare multiplies by the scale.
        /// </summary>
        private GameObject BuildScene()
        {
            var root = new GameObject("Canvas");
            root.AddComponent<Canvas>().ScaleFactor = scale;
            var preview = Place<RawImage>(root, "preview", Preview);
            preview.Texture = cameraTexture;
            preview.Material = material;
            Place<QImage>(root, "bottomView", Bar).Color = new QColor(0, 0, 0, 0.5f);
            for (var i = 0; i < icons.Length; i++)
            {
                var button = Place<QImage>(root, icons[i].ToString(), ButtonAt(i));
                button.Color = new QColor(1, 1, 1, 0.2f);
                button.CornerRadius = 40;
                button.Icon = icons[i];
                button.GameObject.AddComponent<Button>().TargetGraphic = button;
            }
            var label = Place<Text>(root, "label", Label);
            label.Value = LABEL_TEXT;
            label.FontSize = 48;
            return root;
        }

        private T Place<T>(GameObject parent, string name, Rectangle r) where T : Component, new()
        {
            var obj = new GameObject(name, parent);
            // Turns a rectangle measured from the top into one measured from the bottom: in a
            // window 960 high, top 700 and height 100 give y = 160.
            obj.Transform.WorldRect = new Rect(r.X, height - r.Y - r.Height, r.Width, r.Height);
            return obj.AddComponent<T>();
        }

        /// <summary>
        /// Returns one wall-clock time in milliseconds per frame for each loop. Thirty frames of
        /// each run first, untimed, to get past compilation and first uploads.
        /// </summary>
        public (List<double> Engine, List<double> Bare) Loops(int frames)
        {
            var engineTimes = new List<double>();
            var bareTimes = new List<double>();
            for (var i = 0; i < 30; i++) { engine.RunFrame(); bare.Frame(); }
            var clock = new Stopwatch();
            // Whole blocks only, so the count rounds up: 120 requested frames become 150 per loop.
            for (var done = 0; done < frames; done += BLOCK)
            {
                for (var i = 0; i < BLOCK; i++)
                {
                    clock.Restart();
                    engine.RunFrame();
                    engineTimes.Add(clock.Elapsed.TotalMilliseconds);
                }
                for (var i = 0; i < BLOCK; i++)
                {
                    clock.Restart();
                    bare.Frame();
                    bareTimes.Add(clock.Elapsed.TotalMilliseconds);
                }
            }
            return (engineTimes, bareTimes);
        }

        /// <summary>Process CPU time per frame when both loops are paced to 30 frames per second.</summary>
        public ((double Cpu, double Fps) Engine, (double Cpu, double Fps) Bare) CpuAt30(int frames)
        {
            // Counts processor time of all threads in the process, so helper threads and any busy
            // waiting between frames are included.
            var process = Process.GetCurrentProcess();
            (double, double) Measure(Action step)
            {
                // Ten frames outside the measurement let the pacing settle.
                for (var i = 0; i < 10; i++) step();
                // Process caches the values it has read; without Refresh the second reading could
                // repeat the first.
                process.Refresh();
                var before = process.TotalProcessorTime;
                var wall = Stopwatch.StartNew();
                for (var i = 0; i < frames; i++) step();
                var seconds = wall.Elapsed.TotalSeconds;
                process.Refresh();
                return ((process.TotalProcessorTime - before).TotalMilliseconds / frames, frames / seconds);
            }
            // The engine and raylib are paced through separate settings. Each goes back to 0 after
            // its turn, so one limit does not slow the other loop and later measurements run
            // uncapped.
            engine.TargetFrameRate = 30;
            var engineCpu = Measure(engine.RunFrame);
            engine.TargetFrameRate = 0;
            Raylib_cs.Raylib.SetTargetFPS(30);
            var bareCpu = Measure(bare.Frame);
            Raylib_cs.Raylib.SetTargetFPS(0);
            return (engineCpu, bareCpu);
        }

        /// <summary>
        /// Collects a median for each way of getting the frame's bytes, then prints them all
        /// relative to a plain allocate-and-copy. Reads happen in callbacks inside an engine frame,
        /// because the picture must be drawn and the graphics context in use at that moment.
        /// </summary>
        public void ReadBack(TextWriter output, int reads)
        {
            var bytes = width * height * 4;
            var destination = new byte[bytes];
            var source = new byte[bytes];
            // Writing the source once brings its memory pages in before the copy is timed.
            Random.Shared.NextBytes(source);
            var results = new List<(string Name, double Ms)>();

            // Must stay the first entry: the ratios at the end divide by results[0].
            results.Add(("allocate a new array + copy the bytes (reference)", Time(reads, () =>
            {
                var copy = GC.AllocateUninitializedArray<byte>(bytes);
                source.AsSpan().CopyTo(copy);
            })));

            // Helper object whose AfterRenderAction runs whatever Action is currently set. Each
            // step below swaps the action and runs one frame, and the measured value is ready when
            // RunFrame returns.
            var grabber = new GameObject("reader");
            grabber.AddComponent<Camera>();
            var step = grabber.AddComponent<AfterRenderAction>();
            // Kept because the loop switches the backend's path; it is restored before the capture
            // measurement, which is meant to use the default.
            var defaultPath = backend.ReadBackPath;
            foreach (var path in Enum.GetValues<ReadBackPath>())
            {
                double ms = 0;
                // All repeats for one path take place in a single engine frame, on the same
                // picture and into the same array.
                step.Action = () =>
                {
                    backend.ReadBackPath = path;
                    ms = Time(reads, () => backend.ReadFrame(0, 0, width, height, destination));
                };
                engine.RunFrame();
                results.Add(($"ReadFrame {path}, into a reused array", ms));
            }
            backend.ReadBackPath = defaultPath;
            double glOnly = 0;
            step.Action = () =>
            {
                // Allocated outside the timed part, so this figure holds neither allocation nor
                // the row flip, only the flush and the transfer.
                var scratch = GC.AllocateUninitializedArray<byte>(bytes, pinned: true);
                glOnly = Time(reads, () =>
                {
                    // Sends the drawing raylib has queued to the GPU; otherwise the read could
                    // miss it.
                    Rlgl.DrawRenderBatchActive();
                    unsafe
                    {
                        fixed (byte* p = scratch) GlReadPixels.Read(0, 0, width, height, GlReadPixels.GL_BGRA, p);
                    }
                });
            };
            engine.RunFrame();
            results.Add(("glReadPixels BGRA alone, bottom-up (the floor)", glOnly));
            double capture = 0, captureReference = 0, raylibScreen = 0;
            step.Action = () =>
            {
                // alternated, so both see the same state of the heap (a fresh array may or may not fault its pages in)
                (capture, captureReference) = TimePair(reads,
                    () => backend.ReadFrame(0, 0, width, height, GC.AllocateUninitializedArray<byte>(bytes)),
                    () => source.AsSpan().CopyTo(GC.AllocateUninitializedArray<byte>(bytes)));
                // Capped at 10 reads, so this row's median can rest on fewer samples than the
                // heading says. The time includes freeing the image, which raylib allocates for
                // each call.
                raylibScreen = Time(Math.Min(reads, 10), () =>
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib_cs.Raylib.UnloadImage(Raylib_cs.Raylib.LoadImageFromScreen());
                });
            };
            engine.RunFrame();
            // Removes the helper so that its last action does not run again with later frames.
            GameEngine.Destroy(grabber);
            results.Add(("new array + copy, alternated with the next", captureReference));
            results.Add(($"new array + ReadFrame {defaultPath} (what a capture does)", capture));
            results.Add(("raylib LoadImageFromScreen (not used)", raylibScreen));

            // The plain copy measured on its own, not the alternated one, is the 1.0 of the ratio
            // column.
            var reference = results[0].Ms;
            output.WriteLine($"Read-back of the {width}x{height} frame ({bytes / 1e6:F1} MB), median of {reads}; ratio to the reference (goal <= 2):");
            foreach (var (name, ms) in results)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-56}{ms,8:F2} ms{ms / reference,8:F2}"));
        }

        /// <summary>
        /// Calls both actions once untimed, then times them in turn, A before B in every round, and
        /// returns the median of each. Count must be at least 1.
        /// </summary>
        private static (double A, double B) TimePair(int count, Action a, Action b)
        {
            a();
            b();
            var timesA = new List<double>();
            var timesB = new List<double>();
            var clock = new Stopwatch();
            for (var i = 0; i < count; i++)
            {
                clock.Restart();
                a();
                timesA.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                b();
                timesB.Add(clock.Elapsed.TotalMilliseconds);
            }
            return (Median(timesA), Median(timesB));
        }

        /// <summary>
        /// One untimed call, then the median of count timed ones; the action thus runs count + 1
        /// times. Count must be at least 1, as Median needs a value.
        /// </summary>
        private static double Time(int count, Action action)
        {
            action();
            var times = new List<double>();
            var clock = new Stopwatch();
            for (var i = 0; i < count; i++)
            {
                clock.Restart();
                action();
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
            return Median(times);
        }

        /// <summary>
        /// The flag goes first, so the render callback is off before its texture is destroyed. The
        /// engine and backend belong to Run and stay open.
        /// </summary>
        public void Dispose()
        {
            active = false;
            bare.Dispose();
            GameEngine.Destroy(root);
            cameraTexture.Destroy();
        }

        /// <summary>The same frame with raylib calls only: no scene walk, no layout cache, no engine frame.</summary>
        private sealed unsafe class Bare : IDisposable
        {
            private readonly Session s;
            private readonly Raylib_cs.Texture2D texture;
            private readonly Shader shader;
            private readonly int directionLocation;
            private readonly Font font;

            public Bare(Session session)
            {
                s = session;
                // Null data reserves the texture without filling it; Frame uploads the pixels
                // before the first draw. The struct below wraps the id by hand, with a size and
                // format that must match this call.
                var id = Rlgl.LoadTexture(null, CAMERA_WIDTH, CAMERA_HEIGHT, PixelFormat.UncompressedR8G8B8A8, 1);
                texture = new Raylib_cs.Texture2D { Id = id, Width = CAMERA_WIDTH, Height = CAMERA_HEIGHT, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                // the engine's compiled mirror program, so both loops run the same fragment shader
                var mirror = new MirrorShader();
                shader = mirror.Shader;
                // Looked up once here, so the timed frames do not pay for a search by name.
                directionLocation = Raylib_cs.Raylib.GetShaderLocation(shader, "direction");
                var path = FontSource.Locate(FontLibrary.FAMILY + ":style=Regular");
                if (path is { } p)
                {
                    var source = FontSource.Load(p.Path, p.Index);
                    // Runes rather than chars keep surrogate pairs whole. The range adds 32 to
                    // 126, printable ASCII, and Distinct drops characters the label already
                    // contains.
                    var codepoints = LABEL_TEXT.EnumerateRunes().Select(r => r.Value).Concat(Enumerable.Range(32, 95)).Distinct().ToArray();
                    // Raylib sizes a font by its line height, not its em, so the label's 48 units
                    // are converted: at scale 1 and 1.5 line heights per em this loads 72.
                    var size = (int)MathF.Round(48 * s.scale * source.LineHeightPerEm);
                    unsafe
                    {
                        // The native call reads a C string, so the terminating zero is added by
                        // hand.
                        var type = System.Text.Encoding.ASCII.GetBytes(source.FileType + "\0");
                        font = source.Use((data, length) =>
                        {
                            fixed (byte* t = type)
                            fixed (int* cps = codepoints)
                                return Raylib_cs.Raylib.LoadFontFromMemory((sbyte*)t, data, length, size, cps, codepoints.Length);
                        });
                    }
                }
                else
                {
                    // This font belongs to raylib, which is why Dispose compares texture ids
                    // before unloading.
                    font = Raylib_cs.Raylib.GetFontDefault();
                }
            }

            /// <summary>
            /// Draws the picture in the order background, camera, bar, buttons, label; later parts
            /// cover earlier ones. The font size and positions come from the Session's scale and
            /// rectangles.
            /// </summary>
            public void Frame()
            {
                Raylib_cs.Raylib.UpdateTexture(texture, s.camera[0]);
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
                Raylib_cs.Raylib.BeginShaderMode(shader);
                Raylib_cs.Raylib.SetShaderValue(shader, directionLocation, 0, ShaderUniformDataType.Int);
                Raylib_cs.Raylib.DrawTexturePro(texture, new Rectangle(0, 0, CAMERA_WIDTH, CAMERA_HEIGHT), s.Preview, Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
                Raylib_cs.Raylib.EndShaderMode();
                Raylib_cs.Raylib.DrawRectangleRec(s.Bar, new RlColor(0, 0, 0, 128));
                for (var i = 0; i < icons.Length; i++)
                {
                    var r = s.ButtonAt(i);
                    // Raylib takes roundness as a share of half the shorter side: 2 · 40 / 160 =
                    // 0.5 gives a radius of 40 units. The limit of 1 is a full half-circle, and 0
                    // segments leaves the smoothness to raylib.
                    Raylib_cs.Raylib.DrawRectangleRounded(r, MathF.Min(1, 2 * 40 * s.scale / r.Width), 0, new RlColor(255, 255, 255, 51));
                    IconPainter.Draw(icons[i], r, new RlColor(255, 255, 255, 255));
                }
                // Size and spacing must equal those passed to DrawTextEx below, or the label would
                // be off centre.
                var size = Raylib_cs.Raylib.MeasureTextEx(font, LABEL_TEXT, font.BaseSize, 0);
                var label = s.Label;
                // Whole-pixel positions keep the glyphs on the pixel grid, so filtering does not
                // blur them.
                Raylib_cs.Raylib.DrawTextEx(font, LABEL_TEXT, new Vector2(MathF.Round(label.X + (label.Width - size.X) / 2), MathF.Round(label.Y + (label.Height - size.Y) / 2)), font.BaseSize, 0, new RlColor(255, 255, 255, 255));
                // Flushes the batch, swaps the buffers and waits when a frame rate is set, so a
                // timed bare frame includes all of that.
                Raylib_cs.Raylib.EndDrawing();
            }

            public void Dispose()
            {
                // These calls need the graphics context, so they must run while the window is
                // still open.
                Rlgl.UnloadTexture(texture.Id);
                Raylib_cs.Raylib.UnloadShader(shader);
                if (font.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id) Raylib_cs.Raylib.UnloadFont(font);
            }
        }
    }

    /// <summary>
    /// Lets ReadBack run code at the engine's after-render point without a component class per
    /// measurement. With no Action set it does nothing.
    /// </summary>
    private sealed class AfterRenderAction : Component
    {
        public Action? Action { get; set; }
        protected internal override void OnAfterRender() => Action?.Invoke();
    }
}
