# Helpers the bench scripts share; source it from a script run at the repository root.

# A port nothing listens on now: free_port STREAM (TCP) or free_port DGRAM (UDP).
free_port() { python3 -c "import socket; s = socket.socket(socket.AF_INET, socket.SOCK_$1); s.bind(('127.0.0.1', 0)); print(s.getsockname()[1])"; }
# Every line a process prints, with the wall-clock time it was read at.
stamped() { while IFS= read -r line; do printf '%s %s\n' "$(date +%s.%N)" "$line"; done; }
now() { date +%s.%N; }
