// Command kcpgopeer is an echo peer over real UDP built on Debian's packaged KCP library, for the
// interoperability test of our KCP session. It listens on 127.0.0.1 with this system's KCP
// settings, prints "listening PORT", and writes back every byte each conversation sends until
// its standard input closes.
package main

import (
	"fmt"
	"io"
	"net"
	"os"

	kcp "github.com/xtaci/kcp-go"
)

func main() {
	listener, err := kcp.ListenWithOptions("127.0.0.1:0", nil, 0, 0)
	if err != nil {
		fmt.Println("failed", err)
		os.Exit(1)
	}
	fmt.Println("listening", listener.Addr().(*net.UDPAddr).Port)
	go func() {
		for {
			session, err := listener.AcceptKCP()
			if err != nil {
				return
			}
			session.SetNoDelay(0, 30, 2, 1)
			session.SetMtu(512)
			session.SetWindowSize(32, 128)
			go io.Copy(session, session)
		}
	}()
	io.Copy(io.Discard, os.Stdin)
}
