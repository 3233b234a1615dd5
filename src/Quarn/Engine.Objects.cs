using Quarn.Logging;

namespace Quarn;

public sealed partial class Engine
{
    private readonly List<(QuarnObject Target, double Due)> _pendingDestroys = [];
    private readonly List<(QuarnObject Target, double Due)> _destroyScratch = [];
    private readonly List<Behaviour> _creationQueue = [];
    private int _creationBatchDepth;

    internal bool InCreationBatch => _creationBatchDepth > 0;

    /// <summary>
    /// Within the returned scope, creation hooks of added behaviours wait; they run in order when
    /// the scope ends, so a whole tree exists before any of its behaviours wakes up.
    /// </summary>
    public IDisposable BeginCreationBatch()
    {
        _creationBatchDepth++;
        return new CreationBatch(this);
    }

    internal void QueueCreation(Behaviour behaviour) => _creationQueue.Add(behaviour);

    private void EndCreationBatch()
    {
        if (--_creationBatchDepth > 0)
        {
            return;
        }
        // Hooks may add more behaviours; those run at once since the batch has ended.
        var queued = _creationQueue.ToArray();
        _creationQueue.Clear();
        foreach (var behaviour in queued)
        {
            if (!behaviour.IsDestroyed)
            {
                behaviour.RunCreation();
            }
        }
    }

    internal void DeferDestroy(QuarnObject target, float delaySeconds)
    {
        _pendingDestroys.Add((target, FrameClock.Time + Math.Max(0, delaySeconds)));
    }

    private void RunDeferredDestroys()
    {
        if (_pendingDestroys.Count == 0)
        {
            return;
        }
        var now = FrameClock.Time;
        _destroyScratch.Clear();
        _destroyScratch.AddRange(_pendingDestroys);
        _pendingDestroys.Clear();
        foreach (var entry in _destroyScratch)
        {
            if (entry.Due > now + FrameClock.DueTolerance)
            {
                _pendingDestroys.Add(entry);
                continue;
            }
            try
            {
                entry.Target.DestroyNow();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _destroyScratch.Clear();
    }

    private sealed class CreationBatch(Engine engine) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended)
            {
                return;
            }
            _ended = true;
            engine.EndCreationBatch();
        }
    }
}
