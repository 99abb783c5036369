namespace Rumbo.Model;

public sealed class ProductState
{
    /// <summary>The product has been bought.</summary>
    public bool IsAcquired;

    /// <summary>The id of its product definition.</summary>
    public string ProductId = "";

    public int ProductLevel = 1;
}
