using System.Numerics;
using System.Text;
using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>A look at the engine's motion parts in the window: a tile map, an animated figure, falling bodies with a
/// trigger, two particle effects (the right one on its shaders' " 1" variant) and a scrolling texture.</summary>
public sealed class MotionScene : IAppScene
{
    public const string SceneName = "motion";

    private const string HeroController = """
        {
          "parameters": { "flash": "trigger" },
          "clips": {
            "walk": { "loop": true, "length": 2,
                      "curves": [ { "property": "position.x", "keys": [[0, -1.5], [1, 1.5], [2, -1.5]] },
                                  { "property": "rotation.z", "keys": [[0, -15], [1, 15], [2, -15]] } ] },
            "flash": { "length": 0.4, "curves": [ { "property": "color.g", "keys": [[0, 1], [0.4, 0.2]] }, { "property": "scale.y", "keys": [[0, 1.5], [0.4, 1]] } ] }
          },
          "layers": [ { "default": "walk",
                        "states": { "walk": { "clip": "walk" }, "flash": { "clip": "flash" } },
                        "any": [ { "to": "flash", "when": [["flash"]] } ],
                        "transitions": [ { "from": "flash", "to": "walk" } ] } ]
        }
        """;

    private const string Sparks = """
        { "lifetime": [0.8, 1.4], "speed": [1.5, 3], "size": [0.15, 0.35], "color": ["#ffd040ff", "#ff6020ff"], "gravity": 0.25,
          "space": "world", "emission": { "rate": 60 }, "shape": { "type": "cone", "angle": 20, "radius": 0.2 },
          "colorOverLifetime": [[0, "#ffffffff"], [1, "#ffffff00"]], "sizeOverLifetime": [[0, 1], [1, 0.3]], "shader": "Particles/Alpha Blended" }
        """;

    public string Name => SceneName;

    public void Build(RunSettings settings)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.BackgroundColor = Color.FromBytes(0x1E, 0x27, 0x33);
        var square = MotionArt.Square();
        var disc = MotionArt.Disc();

        BuildTiles(square);
        var hero = Sprite("Hero", square, new Vector3(0, 1.6f, 0), new Color(1, 0.2f, 0.2f));
        var animator = hero.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(Encoding.UTF8.GetBytes(HeroController), "hero");

        var ground = Sprite("Ground", square, new Vector3(0, -1.5f, 0), Color.FromBytes(0x60, 0x7D, 0x8B));
        ground.Transform.LocalScale = new Vector3(4.4f, 0.3f, 1);
        ground.AddComponent<BoxCollider2D>();
        var zone = Sprite("Zone", square, new Vector3(1.2f, -0.9f, 0), new Color(0.3f, 0.9f, 0.4f, 0.35f));
        zone.Transform.LocalScale = new Vector3(1.2f, 0.9f, 1);
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        zone.AddComponent<MotionTriggerTint>();

        var driver = new SceneObject("Driver").AddComponent<MotionSceneDriver>();
        driver.Square = square;
        driver.Disc = disc;
        driver.Hero = animator;

        var effect = ParticleEffect.FromJson(Encoding.UTF8.GetBytes(Sparks), "sparks");
        var left = effect.Instantiate();
        left.Transform.Position = new Vector3(-1.2f, -3.6f, 0);
        left.GetComponent<ParticleSystemRenderer>()!.Material!.MainTexture = disc;
        var right = effect.Instantiate();
        right.Transform.Position = new Vector3(1.2f, -3.6f, 0);
        var material = right.GetComponent<ParticleSystemRenderer>()!.Material!;
        material.MainTexture = disc;
        material.SetShader(material.GetShader().Variant!);

        var scroll = Sprite("Scroll", MotionArt.Stripes(), new Vector3(0, -4.55f, 0), Color.White);
        scroll.Transform.LocalScale = new Vector3(4.4f, 0.5f, 1);
        scroll.GetComponent<SpriteRenderer>()!.Material = new Material("Unlit/Scroll", "scroll");
        driver.Scroll = scroll.GetComponent<SpriteRenderer>();
    }

    private static void BuildTiles(Texture square)
    {
        var grid = new SceneObject("Tiles").AddComponent<Grid>();
        grid.CellSize = new Vector3(0.5f, 0.5f, 0);
        grid.Transform.Position = new Vector3(-2, 3, 0);
        var layer = new SceneObject("Floor");
        layer.Transform.SetParent(grid.Transform, false);
        var map = layer.AddComponent<Tilemap>();
        map.Size = new Vector3Int(8, 3, 1);
        layer.AddComponent<TilemapRenderer>();
        var sprite = new Sprite(square, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 34);
        var light = new Tile(sprite, "light") { Color = Color.FromBytes(0xFF, 0xC1, 0x07) };
        var dark = new Tile(sprite, "dark") { Color = Color.FromBytes(0x79, 0x55, 0x48) };
        for (var x = 0; x < 8; x++)
            for (var y = 0; y < 3; y++)
                if ((x + y) % 2 == 0 || y == 0) map.SetTile(x, y, (x + y) % 2 == 0 ? light : dark);
    }

    internal static SceneObject Sprite(string name, Texture texture, Vector3 position, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Width);
        renderer.Color = color;
        return obj;
    }
}
