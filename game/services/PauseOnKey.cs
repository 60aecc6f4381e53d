using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Input;

namespace Teezooka.Game;

/// <summary>A development aid: the frame its key goes down, it asks for a development pause (a debugger break when one is attached).</summary>
public sealed class PauseOnKey : Component, IUpdatable
{
    [Serialized] private Key key = Key.Space;

    public void OnUpdate()
    {
        if (Runtime.Input.GetKeyDown(key)) Runtime.RequestDevelopmentPause();
    }
}
