using System.Collections;
using FlipBox.Advertising;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Services;

namespace FlipBox.Core;

/// <summary>The app hub: created with the first scene, survives every reload, hands out the services.</summary>
public sealed class ZOVA : Component
{
    /// <summary>The store edition as the hub knows it.</summary>
    public enum Channel { GooglePlay = 0, iOS = 1, Kessory = 2, Dravel = 3, Soliq = 4, Pawnet = 5, Record = 6 }

    public static ZOVA? instance;

    [ScenePart] public MyShakeTool myShakeTool = null!;
    [ScenePart] public MyReviewTool myReviewTool = null!;
    [ScenePart] public MyDailyCheck myDailyCheck = null!;
    [ScenePart] public Ads ads = null!;
    [ScenePart] public MyAds myAds = null!;
    [ScenePart] public MyLanguageTool myLanguageTool = null!;
    /// <summary>Opens the game's links, with the notice for an address no browser took.</summary>
    public LinkOpener? linkOpener;
    public Channel currentChannel = Channel.GooglePlay;

    protected override void Awake()
    {
        if (instance == null || instance.gameObject.isDestroyed)
        {
            instance = this;
            SceneObject.DontDestroyOnLoad(gameObject);
        }
        else
        {
            Destroy(gameObject);
        }
        myShakeTool = GetComponent<MyShakeTool>()!;
        myReviewTool = GetComponent<MyReviewTool>()!;
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds, on the hub, across scene reloads.</summary>
    public void DelayToDo(Action action, float delay) => StartRoutine(IEDelayToDo(action, delay));

    static IEnumerator IEDelayToDo(Action action, float delaySeconds)
    {
        yield return Wait.Seconds(delaySeconds);
        action();
    }
}
