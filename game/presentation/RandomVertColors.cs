using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;

namespace Teezooka.Game;

/// <summary>
/// Before the first frame, gives every vertex of this entity's own copy of its mesh a random opaque colour,
/// drawing red, green and blue in that order from the shared generator, so every copy of an object looks different.
/// </summary>
[RequiresComponent(typeof(MeshRenderer))]
public sealed class RandomVertColors : Component
{
    protected override void OnStart()
    {
        var mesh = GetComponent<MeshRenderer>()!;
        var colors = new Color[mesh.VertexCount];
        var random = Runtime.Random;
        for (int i = 0; i < colors.Length; i++)
        {
            float r = random.Range(0f, 1f);
            float g = random.Range(0f, 1f);
            float b = random.Range(0f, 1f);
            colors[i] = new Color(r, g, b, 1f);
        }
        mesh.SetVertexColors(colors);
    }
}
