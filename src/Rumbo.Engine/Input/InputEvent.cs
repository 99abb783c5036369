using System.Numerics;

namespace Rumbo.Engine.Input;

/// <summary>One raw input event from the platform (or a test), in window pixels with the origin top left.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = Key.None, int Character = 0, float Amount = 0f);
