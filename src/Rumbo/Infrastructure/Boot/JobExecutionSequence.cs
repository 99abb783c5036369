namespace Rumbo.Infrastructure.Boot;

/// <summary>The boot's stages in the order they run.</summary>
[Serializable]
internal sealed class JobExecutionSequence
{
    public JobStage[] ExecutionSequence = [];

    public JobExecutionSequence()
    {
    }

    public JobExecutionSequence(params JobStage[] stages)
    {
        ExecutionSequence = stages;
    }
}
