using Kite.Engine.Coroutines;

namespace Kite.Engine.Networking;

/// <summary>A sent request as something to wait on: <c>yield return request.Send();</c> resumes once it is done.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override float Progress
    {
        get => IsDone ? 1f : Request.DownloadProgress;
        protected set { }
    }

    internal void Finish() => Complete();
}
