// Every host has a game session of its own, so test classes run side by side. Tests that need the one display or
// change the process's environment sit in collections that run alone (see WindowCollection, ProcessEnvironment).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
