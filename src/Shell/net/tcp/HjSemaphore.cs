namespace Networks;

/// <summary>A counting semaphore whose count is changed and waited on under one lock, so no wake-up is lost.</summary>
public sealed class HjSemaphore
{
    private readonly object _lock = new();
    private int _resource;

    public void WaitResource(int count = 1)
    {
        lock (_lock)
        {
            while (_resource < count)
                Monitor.Wait(_lock);
            _resource -= count;
        }
    }

    public void ProduceResrouce(int count = 1)
    {
        lock (_lock)
        {
            _resource += count;
            Monitor.Pulse(_lock);
        }
    }
}
