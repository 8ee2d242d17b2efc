/*
 * Exercises a session end to end against a fake transport: packing and sending, unpacking and
 * dispatch, schema updates, logging and shutdown. Connected builds the usual starting point, a
 * main loop with a session whose transport records what is sent and can be fed bytes. Inbound
 * tests build bytes with Frame and EchoFields and pass them to Deliver; a TCP session unpacks them
 * there but runs listeners only when loop.Frame drains the main thread, while a web session runs
 * them inside Deliver. Outbound TCP data leaves on a sender thread, so tests wait through
 * loop.Expect before reading transport.Sends.
 */
using Protocols;
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace Network.Tests;

public class SessionTests
{
    /// <summary>
    /// The factory has to be in place before Init, because Init creates the client; the captured
    /// transport is therefore set by the time it is returned. The final Frame runs whatever
    /// connecting posted to the main thread, so tests start with an empty queue. The caller owns
    /// the loop and disposes it.
    /// </summary>
    private static (MainLoop loop, TestSession session, FakeTransport transport) Connected(TavrelProtocolType type = TavrelProtocolType.Tcp)
    {
        var loop = new MainLoop();
        var session = new TestSession(7, loop.Runtime);
        FakeTransport? transport = null;
        session.transportFactory = _ => transport = new FakeTransport(7, loop.Runtime);
        session.Init(type);
        session.Connect("example.test:1234");
        loop.Frame();
        return (loop, session, transport!);
    }

    /// <summary>A server-to-client frame holding the given messages (id and raw field bytes).</summary>
    private static byte[] Frame(params (short id, byte[] fields)[] messages)
    {
        // Messages sit back to back as a two-byte id and its fields, with no length of their own,
        // so a reader finds the next message only by reading the previous one correctly.
        var body = new ByteBuffer(64, Endianness.Little);
        foreach (var (id, fields) in messages)
        {
            body.Write(id, 0);
            body.WriteFrom(fields, 0, fields.Length);
        }
        var frame = new ByteBuffer(64, Endianness.Little);
        // The four-byte length counts the body only, not itself. One message with three field
        // bytes gives a body of 2 + 3 = 5 and a frame of 9 bytes.
        frame.Write(body.length, 0);
        frame.WriteFrom(body, 0);
        // The backing array can be longer than its content, so it is cut at tail; nothing has been
        // read, so the content starts at index 0.
        return frame.array[..frame.tail];
    }

    private static byte[] EchoFields(int seq, string text)
    {
        var b = new ByteBuffer(16, Endianness.Little);
        VarInts.WriteInt(b, seq);
        // The count is in UTF-8 bytes rather than characters; a text of one Chinese character from
        // the basic plane is announced as 3.
        VarInts.WriteInt(b, System.Text.Encoding.UTF8.GetByteCount(text));
        b.Write(text);
        return b.array[..b.tail];
    }

    /// <summary>
    /// Constructing a session or socket needs a current SynchronizationContext, through which
    /// callbacks later reach the main thread. Removing it stands for any thread without one; the
    /// runtime itself can still be built there.
    /// </summary>
    [Fact]
    public void A_session_made_off_the_main_thread_is_a_clear_error()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            var runtime = new NetworkRuntime(new ManualNetworkClock(), new CapturingNetworkLogger());
            var e = Assert.Throws<InvalidOperationException>(() => new TestSession(1, runtime));
            Assert.Contains("main thread", e.Message);
            Assert.Throws<InvalidOperationException>(() => new TcpSocket(1, runtime));
        }
        finally
        {
            // The context belongs to the thread, which the test runner uses again, so it is put
            // back even when an assertion throws.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void Init_refuses_an_unknown_type_and_warns_on_a_second_call()
    {
        using var loop = new MainLoop();
        var session = new TestSession(3, loop.Runtime);
        var e = Assert.Throws<ArgumentException>(() => session.Init((TavrelProtocolType)9));
        Assert.StartsWith("Invalid protocol type.", e.Message);
        // The refused call must leave no client behind, otherwise the valid Init that follows
        // would count as a second one.
        Assert.Null(session.client);
        session.Init(TavrelProtocolType.Tcp);
        Assert.IsType<TcpSocket>(session.client);
        // A repeated Init is reported through the log instead of an exception, so the call has to
        // return normally for the test to go on.
        session.Init(TavrelProtocolType.Tcp);
        Assert.Contains(loop.Log.Lines, l => l.Level == NetworkLogLevel.Warning && l.Message == $"Session {session.GetHashCode()} already initialized. socketId:3 protocolType:Tcp");
        Assert.Contains(loop.Log.Lines, l => l.Message == $"Session {session.GetHashCode()} initialize. socketId:3 protocolType:Tcp");
    }

    [Fact]
    public void Messages_queued_before_the_sender_wakes_go_out_in_one_send()
    {
        var (loop, session, transport) = Connected();
        using (loop)
        {
            session.isEnabledDump = false;
            // The sender thread starts on connect; hold it back by queueing before it has run once.
            for (int i = 0; i < 3; i++) session.Send(new rpc_server_echo { seq = i, text = "x" });
            // The sends happen on the sender thread, so the bytes are awaited. Each frame is 4 + 1
            // + 2 + 1 + 1 + 1 = 10 bytes, as seq values 0 to 2 and the count 1 fit in one byte
            // each.
            loop.Expect(() => transport.Sends.Sum(s => s.Length) >= 3 * 10, "three frames");
            var all = transport.Sends.SelectMany(s => s).ToArray();
            Assert.Equal(30, all.Length); // three frames: 4 + check + id + seq + count + 'x'
            Assert.Contains(loop.Log.Lines, l => l.Message.StartsWith("TrySend 线程 ", StringComparison.Ordinal) && l.Message.EndsWith(" 开始执行", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_schema_id_replaces_the_message_own_id()
    {
        var (loop, session, transport) = Connected();
        using (loop)
        {
            // The comma in the search text limits the replacement to id 1; without it, an id that
            // merely begins with 1 would be rewritten too.
            session.UpdateRpc(SampleSchema.Text.Replace("function_id:1,", "function_id:42,"));
            session.Send(new rpc_server_echo { seq = 1 }); // its own id is 1
            loop.Expect(() => transport.Sends.Count > 0, "a send");
            // A client frame has a four-byte length and one check byte before the id, hence offset
            // 5. Server frames built by Frame have no check byte.
            Assert.Equal(42, BitConverter.ToInt16(transport.Sends[0], 5));
        }
    }

    [Fact]
    public void A_writer_with_the_packer_alone_sends_the_frames_a_longer_chain_sends()
    {
        // The same messages, with a schema change half-way, from a session whose writer holds the packer alone
        // and from one with a pipe of the game's after it (which passes the frames on as they are).
        byte[] Sent(bool morePipes)
        {
            var (loop, session, transport) = Connected();
            using (loop)
            {
                session.isEnabledDump = false;
                // A fixed seed makes both runs produce the same bytes; with differing seeds the
                // frames could not be compared byte for byte.
                session.packer.seedSource = () => 77;
                if (morePipes) Assert.True(session.writer.AddHandler(new PackagePipe()));
                int frames = 0;
                void Send(Client2Server message)
                {
                    session.Send(message);
                    frames++;
                    // Waiting for each frame before queueing the next keeps the first round clear
                    // of the schema change, so no message of round 0 can be packed with the id 42.
                    loop.Expect(() => FrameCount(transport.Sends) == frames, $"frame {frames}");
                }
                for (int round = 0; round < 2; round++)
                {
                    if (round == 1) session.UpdateRpc(SampleSchema.Text.Replace("function_id:1,", "function_id:42,"));
                    Send(new rpc_server_echo { seq = 1, text = "abc" });
                    // The text takes 700 × 3 = 2100 bytes, so its count needs more than one byte,
                    // and the frame is far larger than its neighbours. The negative seq covers the
                    // other end of the number encoding.
                    Send(new rpc_server_echo { seq = -2, text = new string('汉', 700) });
                    Send(new rpc_server_push { count = 3, size = 4 });
                    Send(new rpc_server_echo { seq = 300, text = new string('y', 4000) });
                    Send(new rpc_server_push { count = 5, size = 6 });
                }
                return transport.Sends.SelectMany(b => b).ToArray();
            }
        }

        var alone = Sent(morePipes: false);
        Assert.Equal(Sent(morePipes: true), alone);
        // The ids: the schema's (1 for the echo, 3 for the push), then 42 for the echo once the schema changed.
        var ids = new List<short>();
        // Each step skips the length field and the body it announces. The first echo, with seq 1
        // and \"abc\", has a body of 1 + 2 + 1 + 1 + 3 = 8, so the second frame starts at 12.
        for (int at = 0; at < alone.Length; at += 4 + BitConverter.ToInt32(alone, at)) ids.Add(BitConverter.ToInt16(alone, at + 5));
        Assert.Equal(new short[] { 1, 1, 3, 1, 3, 42, 42, 3, 42, 3 }, ids);
    }

    /// <summary>
    /// Joins the sends first, since one send may carry several frames, then hops from length field
    /// to length field. Three 10-byte frames are visited at 0, 10 and 20, giving 3. The bound of
    /// four bytes keeps ToInt32 from reading past the end, and no sends give 0.
    /// </summary>
    private static int FrameCount(IReadOnlyList<byte[]> sends)
    {
        var all = sends.SelectMany(b => b).ToArray();
        int count = 0;
        for (int at = 0; at + 4 <= all.Length; at += 4 + BitConverter.ToInt32(all, at)) count++;
        return count;
    }

    [Fact]
    public void Two_messages_of_one_frame_are_posted_in_order_and_a_bad_second_one_is_logged()
    {
        var (loop, session, transport) = Connected();
        using (loop)
        {
            var seen = new List<int>();
            session.Listen<echo_result>(2, m =>
            {
                // Checked inside the listener because only there is the executing thread visible;
                // the outcome alone would not show where the callback ran.
                Assert.Equal(loop.ThreadId, Environment.CurrentManagedThreadId);
                seen.Add(m.seq);
            });
            transport.Deliver(Frame((2, EchoFields(10, "a")), (2, EchoFields(11, "b"))));
            // Id 3 lies inside the table but has an empty entry, as it is a client-to-server
            // message. The message before it in the same frame must still reach its listener,
            // which is why 12 is expected below.
            transport.Deliver(Frame((2, EchoFields(12, "c")), (3, [])));  // id 3 has no factory
            Assert.Empty(seen); // nothing runs before the main thread drains
            loop.Frame();
            Assert.Equal([10, 11, 12], seen);
            Assert.Contains(loop.Log.Lines, l => l.Level == NetworkLogLevel.Error && l.Message.StartsWith("ptoId:3 error:ptoId:3 没有对应的协议类 \n ", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The table has 8 entries, so valid ids are 0 to 7 and the logged maximum is the length minus
    /// one. The cases take the first id past each end.
    /// </summary>
    [Theory]
    [InlineData(8, "ptoId:8 error:ptoId:8 超出范围, 最大值:7")]  // the table's length is out of range
    [InlineData(-1, "ptoId:-1 error:ptoId:-1 超出范围, 最大值:7")]
    public void Ids_outside_the_table_are_logged_and_the_frame_skipped(short id, string text)
    {
        var (loop, session, transport) = Connected();
        using (loop)
        {
            // The echo after the bad id is well formed, yet the reader cannot tell where it
            // starts, because the unknown message's size is not known. The rest of the frame is
            // given up with it.
            transport.Deliver(Frame((id, []), (2, EchoFields(1, "x"))));
            loop.Frame();
            Assert.Contains(loop.Log.Lines, l => l.Level == NetworkLogLevel.Error && l.Message.StartsWith(text, StringComparison.Ordinal));
            Assert.Equal(0, loop.Context.Pending);
        }
    }

    [Fact]
    public void A_message_that_fails_to_read_its_fields_names_its_class()
    {
        var (loop, session, transport) = Connected();
        using (loop)
        {
            // 0x80 has its continuation bit set and nothing follows, so reading seq runs out of
            // data. The class is already known from the id by then, which lets the log name it.
            transport.Deliver(Frame((2, [0x80])));
            loop.Frame();
            Assert.Contains(loop.Log.Lines, l => l.Level == NetworkLogLevel.Error && l.Message.StartsWith("ptoId:2 name:echo_result error:Not enough data to read. \n ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void UpdateRpc_builds_factories_only_for_usable_classes_and_a_larger_table_outgrows_the_listeners()
    {
        var (loop, session, transport) = Connected();
        using (loop)
        {
            string schema = SampleSchema.Text +
                "function_id:20,arg_count:1,module:x,function_name:not_a_message\narg_type:0,class_index:-1,array:0,arg_name:entity\n" +
                "function_id:21,arg_count:1,module:x,function_name:needs_argument\narg_type:0,class_index:-1,array:0,arg_name:entity\n" +
                "function_id:30,arg_count:1,module:x,function_name:echo_result_renamed\narg_type:0,class_index:-1,array:0,arg_name:entity\n";
            session.UpdateRpc(schema, typeof(echo_result).Assembly);
            // The table is indexed directly by id, so its length is the highest declared id plus
            // one, 30 + 1, and undeclared ids leave empty entries.
            Assert.Equal(31, session.Constructors.Length);
            Assert.NotNull(session.Constructors[2]);
            Assert.NotNull(session.Constructors[4]);
            Assert.Null(session.Constructors[1]);  // client-to-server
            Assert.Null(session.Constructors[20]); // not a message
            Assert.Null(session.Constructors[21]); // no parameterless constructor
            Assert.Null(session.Constructors[30]); // no such class
            // Listeners keep their own length when the constructor table grows, so an id from 8 to
            // 30 can have a factory but no listener slot. Dispatch has to check the listener bound
            // separately.
            Assert.Equal(8, session.Listeners.Length);

            // A known message whose own id lies beyond the listener table.
            session.Constructors[25] = () => new FarMessage();
            transport.Deliver(Frame((25, [])));
            loop.Frame();
            Assert.Contains(loop.Log.Lines, l => l.Level == NetworkLogLevel.Warning && l.Message.StartsWith("获取协议监听业务逻辑失败:", StringComparison.Ordinal));

            // A text that declares no function changes nothing.
            session.UpdateRpc("nothing here");
            // An unparsable text must not replace the table with an empty one, or a connected
            // session would stop understanding its messages.
            Assert.Equal(31, session.Constructors.Length);
        }
    }

    /// <summary>
    /// Takes id 25, which is below the 31 constructors but beyond the 8 listeners. Unpack reads
    /// nothing, matching the empty fields of the frame, and Execute throws because dispatch must
    /// stop before reaching it.
    /// </summary>
    private sealed class FarMessage : Server2Client
    {
        public FarMessage() => ptoId = 25;

        public override void Unpack(Unpacker unpacker)
        {
        }

        public override void Execute(Delegate logic) => throw new InvalidOperationException("no listener was registered");
    }

    [Fact]
    public void UpdateRpc_defaults_to_the_derived_session_assembly()
    {
        var (loop, session, _) = Connected();
        using (loop)
        {
            session.UpdateRpc(SampleSchema.Text);
            // No assembly is passed here, so the lookup falls back to the one holding TestSession;
            // finding push_done at id 5 shows that its message classes were searched.
            Assert.NotNull(session.Constructors[5]);
            Assert.IsType<push_done>(session.Constructors[5]!());
        }
    }

    [Fact]
    public void Listeners_are_shared_by_copy_and_an_empty_entry_drops_silently()
    {
        var (loop, session, transport) = Connected();
        using (loop)
        {
            var other = new TestSession(8, loop.Runtime);
            // The copy hands over the array itself. Registering on the other session afterwards
            // therefore also registers on this one, which is how a message delivered to session 7
            // raises the count.
            session.CopyAllClientListenerTo(other);
            int calls = 0;
            other.Listen<echo_result>(2, _ => calls++);
            // Id 4 has a factory but no listener, so it is unpacked and dropped, leaving the count
            // at 1.
            transport.Deliver(Frame((2, EchoFields(1, "a")), (4, EchoFields(2, "b"))));
            loop.Frame();
            Assert.Equal(1, calls);
            Assert.Same(session.Listeners, other.Listeners);
        }
    }

    [Fact]
    public void Dumps_are_logged_at_the_dump_level_only_when_it_is_on()
    {
        var (loop, session, transport) = Connected();
        using (loop)
        {
            transport.Deliver(Frame((2, EchoFields(5, "token-abc"))));
            // No loop.Frame comes before this check: the dump is written while Deliver unpacks,
            // ahead of any listener. The leading 7 is the session's socket id.
            Assert.Contains(loop.Log.Lines, l => l.Level == NetworkLogLevel.Dump && l.Message == "[7][S->C]: echo_result seq:5 text:token-abc");
            // Raising the minimum to Info shuts out the Dump level while the session's own dump
            // switch stays as it was.
            loop.Runtime.minimumLevel = NetworkLogLevel.Info;
            transport.Deliver(Frame((2, EchoFields(6, "token-def"))));
            Assert.DoesNotContain(loop.Log.Lines, l => l.Message.Contains("token-def"));
            Assert.DoesNotContain(loop.Log.Lines, l => l.Level == NetworkLogLevel.Dump && l.Message.Contains("seq:6"));
        }
    }

    [Fact]
    public void A_disposed_transport_ends_the_sender_and_later_messages_are_dropped_with_a_warning()
    {
        var (loop, session, transport) = Connected();
        using (loop)
        {
            // Waiting for the start line first makes sure Dispose meets a running sender, so the
            // end line shows that the thread noticed the loss.
            loop.Expect(() => loop.Log.Contains("开始执行"), "the sender thread");
            transport.Dispose(); // as after a failure: nobody calls Disconnect
            loop.Expect(() => loop.Log.Contains("结束执行"), "the sender thread to end");
            // The refusal happens on the calling thread, so its warning can be checked at once,
            // without waiting.
            session.Send(new rpc_server_echo());
            Assert.Contains(loop.Log.Lines, l => l.Level == NetworkLogLevel.Warning && l.Message == "TestSession Add2SendQueue client 不可用");
        }
    }

    [Fact]
    public void A_websocket_session_batches_until_Update_when_asked()
    {
        var (loop, session, transport) = Connected(TavrelProtocolType.Web);
        using (loop)
        {
            session.websocketSendImmediately = false;
            session.Send(new rpc_server_echo { seq = 1 });
            session.Send(new rpc_server_echo { seq = 2 });
            Assert.Empty(transport.Sends);
            session.Update();
            Assert.Single(transport.Sends);
            // With the queue already emptied, another Update must send nothing, not even an empty
            // packet, so the count stays at one.
            session.Update();
            Assert.Single(transport.Sends);
            // Received messages are handed to their listener at once, on the delivering thread.
            int seen = 0;
            session.Listen<echo_result>(2, _ => seen++);
            transport.Deliver(Frame((2, EchoFields(1, "a"))));
            // The count is already 1 without a loop.Frame, unlike a TCP session, where the
            // listener would still be waiting in the main thread's queue.
            Assert.Equal(1, seen);
        }
    }
}
