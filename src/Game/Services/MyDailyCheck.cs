using FlipBox.Engine;

namespace FlipBox;

/// <summary>Daily login check against the server time.</summary>
public sealed class MyDailyCheck : Component
{
}
