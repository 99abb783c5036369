namespace Rumbo.Infrastructure.Boot;

/// <summary>Jobs started together, in array order, and then awaited in the same order.</summary>
[Serializable]
internal sealed class JobStage
{
#pragma warning disable IDE1006 // the authored name
    public BootJob[] jobs = [];
#pragma warning restore IDE1006

    public JobStage()
    {
    }

    public JobStage(params BootJob[] jobs)
    {
        this.jobs = jobs;
    }
}
