namespace Teezooka.Platform.Input;

/// <summary>Mouse buttons besides the left one, which is the pointer itself.</summary>
public enum PointerButton { Right, Middle }
