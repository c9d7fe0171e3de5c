// The classes that start the app (each on its own virtual screen, with its own data folder) run
// side by side; those that run the engine in this process share one collection, one at a time
// (Support/GameWorld.cs, InProcess).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 8)]
