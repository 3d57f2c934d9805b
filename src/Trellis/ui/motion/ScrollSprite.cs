using System.Numerics;
using Trellis.Engine;

/// <summary>Moves a world sprite and scrolls its texture by a fraction of the movement (parallax backgrounds).</summary>
public sealed class ScrollSprite : Behaviour
{
    private const string OffsetX = "_OffsetX";
    private const string OffsetY = "_OffsetY";
    private const string MainTex = Material.MainTextureName;

    private float offsetScale = 0.1f;
    private MaterialPropertyBlock? block;
    private SpriteRenderer? rd;
    private Vector3 pos;

    protected override void Start()
    {
        block = new MaterialPropertyBlock();
        rd = GetComponent<SpriteRenderer>();
        if (rd == null)
        {
            Log.Error($"ScrollSprite on '{SceneObject.Name}': the object has no sprite renderer");
            return;
        }
        if (rd.Material is { } material) material.SetTexture(MainTex, rd.Sprite?.Texture);
    }

    /// <summary>Moves the sprite to (x, y) and scrolls its texture by a tenth of that.</summary>
    public void SetPosition(float x, float y)
    {
        if (rd != null && block != null)
        {
            block.SetFloat(OffsetX, offsetScale * x);
            block.SetFloat(OffsetY, offsetScale * y);
            rd.SetPropertyBlock(block);
        }
        pos = new Vector3(x, y, pos.Z);
        Transform.Position = pos;
    }
}
