using Rumbo.Crushables;
using Rumbo.Engine;
using Rumbo.Engine.Rendering;

namespace Rumbo.CrushableLooks;

/// <summary>What a kind's entry builds its part of a template from: the root with its crushable, and the look fitted to its tuning.</summary>
internal sealed record TemplateParts(Node Root, BaseCrushable Crushable, Mesh Mesh, Fit Fit, LookModel Model, CrushableTuning Tuning);
