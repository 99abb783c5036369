// The game's state (the injection registry, the singletons, static events) is process-wide, so every test class
// shares the one collection of the assembly and they run one at a time. A class that touches none of it (pure
// code: formulas, meshes, readers) names a collection of its own and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
