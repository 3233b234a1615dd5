using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Quarn;

namespace AssetBundles;

/// <summary>
/// An operation a routine waits on (yield it; the routine resumes once it is done) and that its
/// owner disposes. Requesters and loaders come from pools: disposing hands the instance back.
/// </summary>
[SuppressMessage("Design", "CA1063", Justification = "Dispose returns pooled instances; there is nothing unmanaged to finalise.")]
[SuppressMessage("Usage", "CA1816", Justification = "No finaliser anywhere in the hierarchy.")]
public abstract class ResourceAsyncOperation : IEnumerator, IDisposable, IAwaitable
{
    public object? Current => null;

    public bool isDone => IsDone();

    public float progress => Progress();

    bool IAwaitable.IsDone => IsDone();

    /// <summary>Waiting in its <see cref="OperationPool{T}"/>.</summary>
    internal bool InPool { get; set; }

    /// <summary>True while the operation runs, so a routine stepping it waits until it is done.</summary>
    public virtual bool MoveNext() => !IsDone();

    public virtual void Reset()
    {
    }

    public abstract void Update();

    public abstract bool IsDone();

    /// <summary>0 to 1; exactly 1 once done.</summary>
    public abstract float Progress();

    public virtual void Dispose()
    {
    }
}
