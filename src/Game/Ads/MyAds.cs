using FlipBox.Engine;

namespace FlipBox;

/// <summary>The cross-promotion catalogue.</summary>
public sealed class MyAds : Component
{
    /// <summary>True until the first-start notice has been shown in this run.</summary>
    public bool isFirstLogin = true;
    /// <summary>Newest app version announced by the remote configuration; empty when none.</summary>
    public string version = "";
}
