// Command kcpgobench runs Debian's packaged KCP library on the simulated link of the KCP loss
// benchmark and prints what it measured. The C# benchmark runs the same link against our session
// and puts both side by side; see bench/README.md for the method.
//
// The library reads the process clock in one function; setup.sh builds this program against a
// scratch copy of the library in which that function returns kcp.SimulatedMs, which the link
// below sets to the simulated time.
//
// Usage: kcpgobench goodput|rtt LOSS_PERCENT SEED
// Prints "goodput MS" (simulated time until the last message arrived) or "rtt MS MS ..." (each
// round trip, in order), or "failed REASON".
package main

import (
	"fmt"
	"os"
	"strconv"
	"strings"

	kcp "github.com/xtaci/kcp-go"
)

const (
	stepMs        = 10
	delayMs       = 20
	maxSteps      = 1_000_000
	messages      = 128
	messageSize   = 8000
	roundTrips    = 1000
	roundTripSize = 100
)

// splitMix64 is the drop generator, one per direction: state starts at seed*2 (A to B) or
// seed*2+1 (B to A).
type splitMix64 struct{ state uint64 }

func (g *splitMix64) next() uint64 {
	g.state += 0x9E3779B97F4A7C15
	z := g.state
	z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9
	z = (z ^ (z >> 27)) * 0x94D049BB133111EB
	return z ^ (z >> 31)
}

type datagram struct {
	deliverAt uint32
	toB       bool
	data      []byte
}

type link struct {
	now       uint32
	threshold uint64
	drops     [2]splitMix64
	inFlight  []datagram
	a, b      *kcp.KCP
}

func newLink(lossPercent, seed uint64) *link {
	l := &link{threshold: (uint64(1) << 53) / 100 * lossPercent}
	l.drops[0].state = seed * 2
	l.drops[1].state = seed*2 + 1
	l.a = l.session(true)
	l.b = l.session(false)
	return l
}

func (l *link) session(toB bool) *kcp.KCP {
	s := kcp.NewKCP(0, func(buf []byte, size int) { l.carry(toB, buf[:size]) })
	s.NoDelay(0, 30, 2, 1)
	s.SetMtu(512)
	s.WndSize(32, 128)
	return s
}

func (l *link) carry(toB bool, data []byte) {
	direction := 1
	if toB {
		direction = 0
	}
	if l.drops[direction].next()>>11 < l.threshold {
		return
	}
	l.inFlight = append(l.inFlight, datagram{l.now + delayMs, toB, append([]byte(nil), data...)})
}

// step advances the clock by one step and hands over every datagram that has arrived, in the
// order they were sent.
func (l *link) step() {
	l.now += stepMs
	kcp.SimulatedMs = l.now
	due := 0
	for due < len(l.inFlight) && int32(l.now-l.inFlight[due].deliverAt) >= 0 {
		due++
	}
	arrived := l.inFlight[:due]
	l.inFlight = append([]datagram(nil), l.inFlight[due:]...)
	for _, d := range arrived {
		target := l.a
		if d.toB {
			target = l.b
		}
		target.Input(d.data, true, false)
	}
}

func (l *link) update() {
	l.a.Update()
	l.b.Update()
}

func receiveAll(s *kcp.KCP, buffer []byte, each func(message []byte)) {
	for {
		n := s.Recv(buffer)
		if n < 0 {
			return
		}
		each(buffer[:n])
	}
}

func goodput(l *link) string {
	body := make([]byte, messageSize)
	for i := 0; i < messages; i++ {
		l.a.Send(body)
	}
	l.update()
	buffer := make([]byte, 1<<16)
	received := 0
	for i := 0; i < maxSteps; i++ {
		l.step()
		receiveAll(l.b, buffer, func(message []byte) {
			if len(message) == messageSize {
				received++
			}
		})
		if received == messages {
			return fmt.Sprintf("goodput %d", l.now)
		}
		l.update()
	}
	return "failed goodput did not finish"
}

func roundTrip(l *link) string {
	ping := make([]byte, roundTripSize)
	l.a.Send(ping)
	sentAt := l.now
	l.update()
	buffer := make([]byte, 1<<16)
	var times []string
	for i := 0; i < maxSteps; i++ {
		l.step()
		receiveAll(l.b, buffer, func(message []byte) { l.b.Send(message) })
		receiveAll(l.a, buffer, func([]byte) {
			times = append(times, strconv.FormatUint(uint64(l.now-sentAt), 10))
			if len(times) < roundTrips {
				l.a.Send(ping)
				sentAt = l.now
			}
		})
		if len(times) == roundTrips {
			return "rtt " + strings.Join(times, " ")
		}
		l.update()
	}
	return "failed round trips did not finish"
}

func main() {
	if len(os.Args) != 4 {
		fmt.Println("failed usage: kcpgobench goodput|rtt LOSS_PERCENT SEED")
		os.Exit(2)
	}
	loss, err1 := strconv.ParseUint(os.Args[2], 10, 64)
	seed, err2 := strconv.ParseUint(os.Args[3], 10, 64)
	if err1 != nil || err2 != nil || loss > 100 {
		fmt.Println("failed bad loss or seed")
		os.Exit(2)
	}
	run := map[string]func(*link) string{"goodput": goodput, "rtt": roundTrip}[os.Args[1]]
	if run == nil {
		fmt.Println("failed unknown test", os.Args[1])
		os.Exit(2)
	}
	kcp.SimulatedMs = 0
	fmt.Println(run(newLink(loss, seed)))
}
