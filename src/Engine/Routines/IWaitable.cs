namespace FlipBox.Engine.Routines;

/// <summary>Something a routine can yield on; the routine resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}
