using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Rendering;

namespace Teezooka.Game;

/// <summary>Moves an object every frame to the world point under the pointer, <see cref="offsetZ"/> in front of the camera.</summary>
public sealed class ObjectToMousePos : Component, IUpdatable
{
    [Serialized] private Transform cursorT = null!;
    [Serialized] private float offsetZ = 10f;
    [NotSerialized] private Camera? cam;

    protected override void OnStart() => cam = Runtime.MainCamera;

    public void OnUpdate()
    {
        var pointer = Runtime.Input.PointerPosition;
        cursorT.Position = cam!.ScreenToWorldPoint(pointer, offsetZ);
    }
}
