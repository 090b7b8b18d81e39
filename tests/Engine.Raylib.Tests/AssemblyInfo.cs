// Window tests share one X display and one OpenGL context at a time; run everything one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
