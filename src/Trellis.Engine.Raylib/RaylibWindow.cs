using System.Numerics;
using Raylib_cs;
using Trellis.Engine;
using Color = Trellis.Engine.Color;
using Texture = Trellis.Engine.Texture;

namespace Trellis.Engine.Raylib;

/// <summary>A resizable desktop window that shows the engine's draw list and feeds pointer and keys to the engine.</summary>
public sealed class RaylibWindow : IHostWindow
{
    private readonly TextureCache _textures = new();
    private readonly KeyMap _keys = new();
    private readonly ShaderPrograms _shaders = new();

    public RaylibWindow(string title, int width, int height)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display? try xvfb-run -a)");
        // Frame pacing is the engine runner's; the window must not wait a second time.
        Raylib_cs.Raylib.SetTargetFPS(0);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        App.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
        App.ScreenHeight = Raylib_cs.Raylib.GetScreenHeight();
        App.ClipboardGetter = () => Raylib_cs.Raylib.GetClipboardText_() ?? "";
        App.ClipboardSetter = text => Raylib_cs.Raylib.SetClipboardText(text);
        App.CanOpenUrls = true;
    }

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public bool Draws => true;

    public void PollInput(InputState input)
    {
        input.BeginFrame();
        App.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
        App.ScreenHeight = Raylib_cs.Raylib.GetScreenHeight();
        input.MovePointer(Raylib_cs.Raylib.GetMousePosition());
        ReadButton(input, 0, MouseButton.Left);
        ReadButton(input, 1, MouseButton.Right);
        ReadButton(input, 2, MouseButton.Middle);
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.Scroll(wheel);
        _keys.Read(input);
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            input.Type(char.ConvertFromUtf32(c));
    }

    // The window library keeps a button only as it is when a frame reads the events (its pressed and released
    // edges compare two such readings): a click pressed and released within one frame is not seen. Keys have a queue.
    private static void ReadButton(InputState input, int index, MouseButton button) =>
        input.SetButton(index, Raylib_cs.Raylib.IsMouseButtonDown(button));

    public void Present(DrawList list)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToRaylib(list.Background));
        Rlgl.DisableBackfaceCulling();
        Rect? clip = null;
        ShaderState shading = default;
        foreach (var command in list.Commands)
        {
            if (command.Shading != shading)
            {
                // Uniforms act on what is drawn after them: what came before goes out first.
                Rlgl.DrawRenderBatchActive();
                shading = command.Shading;
                _shaders.Apply(shading);
            }
            if (command.Clip != clip)
            {
                Rlgl.DrawRenderBatchActive();
                if (clip != null) Raylib_cs.Raylib.EndScissorMode();
                clip = command.Clip;
                if (clip is { } c) Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
            DrawTriangles(list, command);
        }
        Rlgl.DrawRenderBatchActive();
        _shaders.End();
        if (clip != null) Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.EndDrawing();
        _textures.ReleaseUnused();
    }

    private void DrawTriangles(DrawList list, DrawCommand command)
    {
        var textureId = command.Texture == null ? Rlgl.GetTextureIdDefault() : _textures.Get(command.Texture);
        // rlgl resets the texture of a batch whose mode changes, and its batches start in quad mode: so triangles go
        // as quads with the last corner repeated (as raylib's own shapes do), keeping texture and mode together.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        var vertices = list.Vertices;
        var end = command.FirstVertex + command.VertexCount;
        for (var i = command.FirstVertex; i + 2 < end; i += 3)
        {
            if (Rlgl.CheckRenderBatchLimit(4))
            {
                // The batch was flushed: texture and mode must be set again.
                Rlgl.SetTexture(textureId);
                Rlgl.Begin(DrawMode.Quads);
            }
            Emit(vertices[i]);
            Emit(vertices[i + 1]);
            Emit(vertices[i + 2]);
            Emit(vertices[i + 2]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Emit(Vertex v)
    {
        var rgba = v.Color.ToRgba32();
        Rlgl.Color4ub((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    public void SaveScreenshot(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib_cs.Raylib.ExportImage(image, path)) throw new IOException($"could not write screenshot '{path}'");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        var rgba = c.ToRgba32();
        return new Raylib_cs.Color((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));
    }

    public void Dispose()
    {
        _textures.Dispose();
        _shaders.Dispose();
        App.ClipboardGetter = null;
        App.ClipboardSetter = null;
        Raylib_cs.Raylib.CloseWindow();
    }
}
