/*
 * StartNewThread runs SubThread on a background thread, which only queues messages; Update calls
 * Dispatch, which takes the oldest one and creates or destroys a scene object by name. Both
 * threads share the message list, and each access here holds its lock. OnDestroy cancels the wait
 * between the two messages and empties the list.
 */
namespace Quirk.Game.App;

/// <summary>Work posted by a background thread and carried out on the main thread, one message a frame.</summary>
public sealed class ThreadTool : Behaviour
{
    public enum ActionType
    {
        Create = 0,
        Destroy = 1,
    }

    public sealed class Message
    {
        public ActionType type;
        public string parm = "";
    }

    internal readonly List<Message> messages = new();
    internal Thread? thread;

    /// <summary>The producer's pause between its two messages.</summary>
    internal TimeSpan pauseBetween = TimeSpan.FromMilliseconds(3000);

    private readonly CancellationTokenSource stop = new();

    public void StartNewThread()
    {
        thread = new Thread(SubThread) { IsBackground = true, Name = nameof(ThreadTool) };
        thread.Start();
    }

    protected override void Update() => Dispatch();

    public void Dispatch()
    {
        lock (messages)
        {
            if (messages.Count == 0) return;
            // Handled under the lock, so a posting thread waits until the scene change is done.
            HandleMessage(messages[0]);
            messages.RemoveAt(0);
        }
    }

    public void HandleMessage(Message message)
    {
        switch (message.type)
        {
            case ActionType.Create:
                _ = new SceneObject(message.parm);
                break;
            case ActionType.Destroy:
                var found = SceneObject.FindByName(message.parm);
                if (found is not null) Destroy(found);
                break;
        }
    }

    public void SubThread()
    {
        var token = stop.Token;
        Post(new Message { type = ActionType.Create, parm = "test" });
        // WaitOne returns true when OnDestroy cancels, which ends the thread without the second
        // message; false, after the full pause of 3000 ms by default, lets it post Destroy.
        if (token.WaitHandle.WaitOne(pauseBetween)) return;
        Post(new Message { type = ActionType.Destroy, parm = "test" });
    }

    private void Post(Message message)
    {
        lock (messages) messages.Add(message);
    }

    protected override void OnDestroy()
    {
        stop.Cancel();
        lock (messages) messages.Clear();
    }
}
