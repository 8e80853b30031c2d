// The game keeps its generated art, sounds and truck templates in process-wide caches, as one
// game runs per process. Tests start many engines in one process, so they run one at a time
// rather than racing on those caches.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
