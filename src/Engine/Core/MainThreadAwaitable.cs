/*
 * Plugs a task into await: unless IsCompleted is true, the continuation goes to the dispatcher's
 * WhenDone, and GetResult runs when it resumes.
 */
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>Awaits a task and continues on an engine's main thread (see <see cref="EngineDispatcher.Resume(Task)"/>).</summary>
public readonly struct MainThreadAwaitable(EngineDispatcher dispatcher, Task task)
{
    public Awaiter GetAwaiter() => new(dispatcher, task);

    public readonly struct Awaiter(EngineDispatcher dispatcher, Task task) : ICriticalNotifyCompletion
    {
        /// <summary>
        /// Both must hold: a finished task awaited off the main thread still has to go through the
        /// dispatcher.
        /// </summary>
        public bool IsCompleted => task.IsCompleted && dispatcher.IsOnMainThread;

        public void GetResult() => task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) => dispatcher.WhenDone(task, continuation);
    }
}
