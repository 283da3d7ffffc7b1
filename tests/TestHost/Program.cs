using Mirel.App;
using Mirel.TestHost;

// The game as the player's program runs it, with the test channel on every window it opens.
return GameMain.Start(args, TestChannel.Attach);
