using FlipBox.Engine;

namespace FlipBox;

/// <summary>In-app review requests.</summary>
public sealed class MyReviewTool : Component
{
    public void TryShowRequestReviews() { }
}
