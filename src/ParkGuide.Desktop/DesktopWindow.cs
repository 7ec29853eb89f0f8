using Raylib_cs;
using Color = ParkGuide.Engine.Graphics.Color;
using ParkGuide.Desktop.Rendering;

namespace ParkGuide.Desktop;

/// <summary>
/// The phone-shaped window: opens it, feeds the platform's input and screen each frame, turns
/// the device on F2 and draws the map, its labels and the screens.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static readonly (KeyboardKey Raylib, Key App)[] Keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F12, Key.F12),
    };

    private readonly Platform _platform;
    private readonly WindowDrawing _drawing;
    private readonly GpuTextures _textures;
    private readonly SceneRenderer _sceneRenderer;
    private readonly EdgeSmoothing _smoothing;
    private readonly LabelRenderer _labels;
    private readonly UiRenderer _ui;
    private readonly TouchTracker _touches = new();
    private readonly bool _touchScreen;
    private readonly RawButtonWatch? _rawButtons;

    /// <summary>Opens the window (unless <see cref="Open"/> already did) and sets up its drawing for the platform.</summary>
    public DesktopWindow(Platform platform, ScreenOrientation orientation, string title, int maxFps = 60, WindowDrawing? drawing = null)
    {
        _platform = platform;
        Orientation = orientation;
        var (w, h) = DeviceTurn.WindowSize(orientation);
        if (!Raylib.IsWindowReady()) Open(orientation, title, maxFps);

        // The window owns the drawing from here on, also one made before the app was.
        _drawing = drawing ?? WindowDrawing.Load(platform.Log);
        platform.TextMetrics = _drawing.Metrics;
        _textures = _drawing.Textures;
        _sceneRenderer = _drawing.Map;
        _smoothing = _drawing.Smoothing;
        _labels = _drawing.Labels;
        _ui = _drawing.Ui;
        _rawButtons = RawButtonWatch.TryOpen();
        _touchScreen = TouchScreen.Present();
        platform.Input.TouchSupported = _touchScreen;
        platform.Log.Write($"window {w}x{h}, font {_drawing.Fonts.Description}{(_touchScreen ? ", touch screen" : "")}");
        UpdateScreen();
    }

    /// <summary>
    /// Opens the bare window, with nothing of the app yet, so the window system and OpenGL get
    /// ready while the park is still being built; the constructor then sets up the rest.
    /// </summary>
    public static void Open(ScreenOrientation orientation, string title, int maxFps)
    {
        var (w, h) = DeviceTurn.WindowSize(orientation);
        RaylibLog.Install();
        // No multisampling: on a software renderer it costs more than the whole map.
        Raylib.InitWindow(w, h, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        // Escape is the app's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        // 0: no wait at all, so a frame's own cost can be measured.
        Raylib.SetTargetFPS(maxFps);
    }

    /// <summary>
    /// Opens the window without showing it, so it can be set up while its title is not yet
    /// known; <see cref="Show"/> shows it under its title.
    /// </summary>
    public static void OpenHidden(ScreenOrientation orientation, string title, int maxFps)
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Open(orientation, title, maxFps);
    }

    /// <summary>Shows a window opened hidden, under the given title.</summary>
    public static void Show(string title)
    {
        Raylib.SetWindowTitle(title);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Closes a window that <see cref="Open"/> opened when the app will not run in it after all.</summary>
    public static void CloseBare()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    public ScreenOrientation Orientation { get; private set; }

    /// <summary>
    /// Whether a frame in which the map did not change copies the last smoothed picture of it
    /// instead of drawing it anew (tests turn it off to compare the two).
    /// </summary>
    public bool KeepMapPicture { get; set; } = true;

    /// <summary>How many frames drew the map anew rather than copying its kept picture.</summary>
    public long MapDrawings { get; private set; }

    /// <summary>Where the last frame's time went.</summary>
    public FrameParts Parts { get; } = new();

    /// <summary>Renderers drawn as part of the merged meshes in the last frame.</summary>
    public int MergedRenderers => _sceneRenderer.MergedCount;

    /// <summary>Draws the scene with the grids over its map that were built ahead (from the main thread, before its first frame).</summary>
    public void UseGrids(MapGrids grids)
    {
        _sceneRenderer.UseGrid(grids.Scene, grids.Renderers);
        _labels.UseGrid(grids.Scene, grids.Labels);
    }

    private volatile bool _quitAsked;

    /// <summary>The window was closed, or the program was asked to stop (Ctrl+C, SIGTERM).</summary>
    public bool CloseRequested => _quitAsked || Raylib.WindowShouldClose();

    /// <summary>Ends the frame loop after the current frame; safe from any thread.</summary>
    public void AskToQuit() => _quitAsked = true;

    /// <summary>Turns the device to the next orientation and resizes the window to match.</summary>
    public void Turn()
    {
        Orientation = DeviceTurn.Next(Orientation);
        var (w, h) = DeviceTurn.WindowSize(Orientation);
        Raylib.SetWindowSize(w, h);
        _platform.Log.Write($"device turned to {ScreenInfo.Name(Orientation)} ({w}x{h})");
        UpdateScreen();
    }

    private void UpdateScreen()
    {
        var screen = _platform.Screen;
        screen.Orientation = Orientation;
        var (w, h) = DeviceTurn.WindowSize(Orientation);
        // The window's real size once the window system has applied it; the asked-for size until then.
        var rw = Raylib.GetScreenWidth();
        var rh = Raylib.GetScreenHeight();
        screen.Width = rw > 0 && (rw > rh) == (w > h) ? rw : w;
        screen.Height = rh > 0 && (rw > rh) == (w > h) ? rh : h;
    }

    /// <summary>This frame's input and screen for the platform; F2 turns the device first.</summary>
    public void ReadInput()
    {
        // A key tapped faster than a frame is only in raylib's queue, not in its held-key state.
        var tapped = new HashSet<KeyboardKey>();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) tapped.Add((KeyboardKey)k);
        bool Pressed(KeyboardKey k) => tapped.Contains(k) || Raylib.IsKeyPressed(k);

        if (Pressed(KeyboardKey.F2)) Turn();
        UpdateScreen();
        var input = _platform.Input;
        var height = _platform.Screen.Height;
        var (held, mouse) = Mouse();
        input.BeginFrame(held, new Vec2(mouse.X, height - mouse.Y));
        input.MouseWheel = Raylib.GetMouseWheelMove();

        var typed = new System.Text.StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF) typed.Append(char.ConvertFromUtf32(c));
        input.TypedText = typed.ToString();

        foreach (var (rl, key) in Keys)
            if (Pressed(rl) || (key is Key.Backspace or Key.Delete or Key.Left or Key.Right && Raylib.IsKeyPressedRepeat(rl)))
                input.Press(key);

        if (_touchScreen)
        {
            var fingers = new List<(int, Vec2)>();
            for (var i = 0; i < Raylib.GetTouchPointCount(); i++)
            {
                var p = Raylib.GetTouchPosition(i);
                fingers.Add((Raylib.GetTouchPointId(i), new Vec2(p.X, height - p.Y)));
            }
            input.Touches.AddRange(_touches.Next(fingers));
        }
    }

    /// <summary>
    /// Whether the left button counts as held this frame. A click whose press and release both
    /// came between two frames leaves no trace in raylib's button state; the X server's own
    /// events show it (also when its press came in one frame and its release in the next), and
    /// it is handed on as held now and released in the next frame.
    /// </summary>
    private (bool Held, Vec2 TopLeft) Mouse()
    {
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var at = Raylib.GetMousePosition();
        var position = new Vec2(at.X, at.Y);
        if (_rawButtons == null || held || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _rawButtons?.Skip();
            return (held, position);
        }
        var (clicks, pointer) = _rawButtons.Drain();
        if (clicks == 0) return (false, position);
        // The click is placed where the X server has the pointer, which the window may not know yet.
        var window = Raylib.GetWindowPosition();
        var local = pointer - new Vec2(window.X, window.Y);
        var inside = local.X >= 0 && local.Y >= 0 && local.X < _platform.Screen.Width && local.Y < _platform.Screen.Height;
        return inside ? (true, local) : (false, position);
    }

    /// <summary>Draws the frame: the map through the main camera, its labels, then the screens.</summary>
    public void Draw(Scene scene, string? screenshot = null)
    {
        var parts = Parts;
        parts.MapDrawn = false;
        var camera = Camera.Main(scene);
        // Gathered once: the labels keep clear of these controls, then the screens draw them.
        var drawn = scene.Ui.DrawList();
        Raylib.BeginDrawing();
        var background = (camera?.Background ?? new Color(0.55f, 0.75f, 0.88f)).ToRaylib();
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The map's picture is copied over the whole window, so clearing it first is wasted work
        // (on a software renderer a fifth of the frame); only a window without a map, or one
        // whose buffer is not yet the size the picture is made for, is cleared.
        if (camera == null || Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height)
            Raylib.ClearBackground(background);
        parts.End(FrameParts.Gather);
        if (camera != null)
        {
            var mapBackground = camera.Background;
            // The map under the overlays is drawn and smoothed again only when something in it changed.
            var changed = _sceneRenderer.Gather(scene, camera, width, height, mapBackground);
            parts.End(FrameParts.Gather);
            if (changed || !_smoothing.HasPicture(width, height) || !KeepMapPicture)
            {
                MapDrawings++;
                parts.MapDrawn = true;
                _smoothing.Begin(width, height);
                Raylib.ClearBackground(background);
                _sceneRenderer.DrawGathered(camera);
                _smoothing.End();
                parts.End(FrameParts.MapDrawing, drawing: true);
            }
            var namesChanged = _labels.Place(scene, camera, drawn, _sceneRenderer.OverlayRenderers);
            if (parts.MapDrawn || namesChanged)
            {
                // While the map or its names change (a glide, a drag, a name making way for the
                // guest's pulsing marker) the names go straight onto the window.
                _smoothing.ForgetNames();
                _smoothing.Show();
                parts.End(FrameParts.MapCopy, drawing: true);
                _labels.DrawPlaced();
                Rlgl.DrawRenderBatchActive();
                parts.End(FrameParts.Labels, drawing: true);
            }
            else
            {
                // Once map and names stay as they were, the names are drawn onto a copy of its picture.
                if (!_smoothing.HasNames)
                {
                    _smoothing.BeginNames();
                    _labels.DrawPlaced();
                    _smoothing.EndNames();
                }
                parts.End(FrameParts.Labels, drawing: true);
                _smoothing.Show();
                parts.End(FrameParts.MapCopy, drawing: true);
            }
            _sceneRenderer.DrawOverlays(camera);
            parts.End(FrameParts.Markers, drawing: true);
        }
        _ui.Draw(scene, drawn, _platform.Clock.Time);
        Rlgl.DrawRenderBatchActive();
        parts.End(FrameParts.Screens, drawing: true);
        if (screenshot != null) SaveScreenshot(screenshot);
        Raylib.EndDrawing();
        _textures.EndFrame();
        parts.End(FrameParts.EndDrawing, drawing: true);
    }

    // Read before the buffers are swapped, while the frame is still there.
    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = System.IO.Path.GetFullPath(path);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"the screenshot could not be written to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        _platform.Log.Write($"screenshot saved to {full}");
    }

    public void Dispose()
    {
        _rawButtons?.Dispose();
        _drawing.Dispose();
        Raylib.CloseWindow();
    }
}
