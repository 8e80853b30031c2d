/*
 * Carries a task's result through await: the caller runs straight on if IsCompleted is true, else
 * its continuation is handed to WhenDone.
 */
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>Awaits a task's result and continues on an engine's main thread (see <see cref="EngineDispatcher.Resume{T}(Task{T})"/>).</summary>
public readonly struct MainThreadAwaitable<T>(EngineDispatcher dispatcher, Task<T> task)
{
    public Awaiter GetAwaiter() => new(dispatcher, task);

    public readonly struct Awaiter(EngineDispatcher dispatcher, Task<T> task) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => task.IsCompleted && dispatcher.IsOnMainThread;

        /// <summary>
        /// Rethrows a failed task's own exception, where Task.Result would wrap it in an
        /// AggregateException; blocks if the task is unfinished.
        /// </summary>
        public T GetResult() => task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) => dispatcher.WhenDone(task, continuation);
    }
}
