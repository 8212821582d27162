// Most tests share process-wide state: the engine's log sinks (TestHost), the static facades, the app's
// settings, AutomationServer.StateProvider, environment variables and the one raylib window. Those stay in
// the assembly's one collection and run one at a time (a new test class lands there too). Test classes
// that touch none of it say so with [Collection(Independent.Name)] and run beside that collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
