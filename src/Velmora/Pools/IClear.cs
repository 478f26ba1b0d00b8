namespace Framework.Base;

/// <summary>An object that can be reset for reuse.</summary>
public interface IClear
{
    void Clear();
}
