/// <summary>A command run, as a new instance, for every raise of the event type it is registered for.</summary>
public interface ICommand
{
    void Execute(object body);
}
