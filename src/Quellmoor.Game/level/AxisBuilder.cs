using Quellmoor.Engine;

namespace Quellmoor.Level;

/// <summary>Stacks the tower's central column from the theme's column piece, each piece turned a little more.</summary>
public sealed class AxisBuilder : Component
{
    public float height;
    public float startY;
    public float startOffsetY = 2f;
    public float endOffsetY = 2f;
    public float partSizeY = 2f;
    public float rotationPerPart = 7.5f;
    public AssetsManager? assets;
    public bool editor;

    public void SetupTower(float towerHeight)
    {
        height = towerHeight;
        BuildTower();
    }

    /// <summary>The first piece ends one piece below startY + startOffsetY; every piece turns rotationPerPart more.</summary>
    public void BuildTower()
    {
        var post = assets?.CurrentSkin.post;
        if (post is null || partSizeY <= 0) return;
        var count = (int)MathF.Ceiling((startOffsetY + height + endOffsetY) / partSizeY);
        if (count <= 0) return;
        var y = startY + startOffsetY;
        for (var i = 0; i < count; i++)
        {
            y -= partSizeY;
            var piece = post.Instantiate(transform);
            piece.transform.localPosition = new System.Numerics.Vector3(0, y, 0);
            var e = piece.transform.localEulerAngles;
            piece.transform.localEulerAngles = e with { Y = rotationPerPart * i };
        }
    }
}
