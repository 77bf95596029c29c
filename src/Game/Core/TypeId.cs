using FlipBox.Engine.Scene;

namespace FlipBox.Core;

/// <summary>Marks a skin button or a gift picture with the skin it stands for.</summary>
public sealed class TypeId : Component
{
    public Game.TypesID typeID;
    public bool hasGetType;
}
