using FlipBox.Engine;

namespace FlipBox;

/// <summary>Holds the language choice.</summary>
public sealed class MyLanguageTool : Component
{
}
